/*
 * Loads the shipped shop catalogs and small handwritten ones through a headless host, and checks
 * how item ids turn into stored keys and resource paths and back. A catalog is filled by calling
 * Init with a host, and its entries can be read only after that. The catalog tests look at entry
 * order and at the log, while the id tests build the same item through ItemIds and through ItemId.
 * The shipped-template test joins the two sides by looking up item paths in the host's resources.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Resources;
using Crashdoll.Game.Items;

namespace Crashdoll.Game.Tests.Economy;

public class CatalogTests
{
    [Fact]
    public void ShippedCatalogsNumberTheirEntriesInOrderWithFreeFirstSkinAndMap()
    {
        var h = new HeadlessHost();
        foreach (var c in new CatalogConfig[] { SkinConfig.Instance, VehicleConfig.Instance, MapConfig.Instance, PropConfig.Instance })
        {
            Assert.True(c.Init(h.host));
            for (int i = 0; i < c.Count; i++)
            {
                // An entry's ID must equal its position, so a gap, a duplicate or a swapped pair
                // in a shipped catalog fails here.
                Assert.Equal(i, c._data[i].ID);
                Assert.False(string.IsNullOrWhiteSpace(c._data[i].name));
            }
        }
        Assert.Equal(0, SkinConfig.Instance._data[0].price);
        Assert.Equal(0, MapConfig.Instance._data[0].price);
        // Checked after all four loads, because one line logged by any of them is enough to fail.
        Assert.Empty(h.host.Log.RecentLines);
    }

    /// <summary>
    /// Entries are not sorted (2 stays ahead of 0), an unknown field such as Extra is ignored, and
    /// an entry without an ID reads as 0.
    /// </summary>
    [Theory]
    [InlineData("[]", new int[0])]
    [InlineData("[{\"ID\":2,\"Name\":\"b\",\"Price\":9},{\"ID\":0,\"Name\":\"a\",\"Price\":1,\"Extra\":true}]", new[] { 2, 0 })]
    [InlineData("[{\"Name\":\"no id\",\"Price\":5}]", new[] { 0 })]
    public void EntriesKeepFileOrder(string json, int[] ids)
    {
        // The random suffix gives each row its own folder, so rows and parallel runs never read
        // each other's Vehicle.json.
        var dir = Path.Combine(Path.GetTempPath(), "crashdoll-cat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Config"));
        File.WriteAllText(Path.Combine(dir, "Config", "Vehicle.json"), json);
        try
        {
            var h = new HeadlessHost(new HostOptions { resourcesFolder = dir });
            var c = new VehicleConfig();
            Assert.True(c.Init(h.host));
            Assert.Equal(ids, c._data.Select(e => e.ID).ToArray());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void IdConventions()
    {
        Assert.Equal("Objects/Vehicle/7", ItemIds.TemplatePath(SHOP_TYPE.VEHICLE, 7));
        Assert.Equal("Icons/Vehicle/7", ItemIds.IconPath(SHOP_TYPE.VEHICLE, 7));
        Assert.Equal("VEHICLE7", ItemIds.Key(SHOP_TYPE.VEHICLE, 7));
        // Key and folder can differ: LEVEL items live under Map and, as the rows below show, DOLL
        // items under Skin.
        Assert.Equal("Objects/Map/0", ItemIds.TemplatePath(SHOP_TYPE.LEVEL, 0));
        Assert.Equal("LEVEL10", ItemIds.Key(SHOP_TYPE.LEVEL, 10));
        Assert.Equal("DOLL14", ItemIds.Key(SHOP_TYPE.DOLL, 14));
    }

    [Theory]
    [InlineData(SHOP_TYPE.DOLL, 14, "DOLL14", "Objects/Skin/14", "Icons/Skin/14")]
    [InlineData(SHOP_TYPE.VEHICLE, 3, "VEHICLE3", "Objects/Vehicle/3", "Icons/Vehicle/3")]
    [InlineData(SHOP_TYPE.PROP, 0, "PROP0", "Objects/Prop/0", "Icons/Prop/0")]
    [InlineData(SHOP_TYPE.KIT, 2, "KIT2", "Objects/Kit/2", "Icons/Kit/2")]
    [InlineData(SHOP_TYPE.LEVEL, 10, "LEVEL10", "Objects/Map/10", "Icons/Map/10")]
    public void An_item_id_gives_its_stored_key_and_resource_paths_and_reads_back_from_the_key(SHOP_TYPE type, int id, string key, string template, string icon)
    {
        var item = new ItemId(type, id);
        Assert.Equal((key, template, icon), (item.Key, item.TemplatePath, item.IconPath));
        Assert.True(ItemId.TryParse(key, out var back));
        Assert.Equal(item, back);
    }

    [Fact]
    public void The_shipped_templates_are_found_under_their_item_paths()
    {
        using var h = new Crashdoll.Engine.Hosting.HeadlessHost();
        foreach (var item in new[] { ItemId.Doll(0), ItemId.Vehicle(0), ItemId.Prop(0), ItemId.Kit(1), ItemId.Kit(3), ItemId.Level(0) })
            Assert.True(h.host.Resources.Exists(item.TemplatePath), item.TemplatePath);
    }

    /// <summary>
    /// Only the exact text that Key writes may parse. VEHICLE03 is refused although its number is
    /// 3, since otherwise two texts would stand for one item. The last row has a number too large
    /// for 32 bits and must return false, not throw.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("VEHICLE")]
    [InlineData("3")]
    [InlineData("vehicle3")]
    [InlineData("VEHICLE03")]
    [InlineData("VEHICLE-1")]
    [InlineData("VEHICLE3x")]
    [InlineData("COIN5")]
    [InlineData("NONE0")]
    [InlineData("CAR3")]
    [InlineData("DOLL99999999999")]
    public void Texts_that_are_no_item_key_do_not_read_as_one(string key)
    {
        Assert.False(ItemId.TryParse(key, out _));
    }
}
