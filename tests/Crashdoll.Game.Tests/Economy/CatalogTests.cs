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
                Assert.Equal(i, c._data[i].ID);
                Assert.False(string.IsNullOrWhiteSpace(c._data[i].name));
            }
        }
        Assert.Equal(0, SkinConfig.Instance._data[0].price);
        Assert.Equal(0, MapConfig.Instance._data[0].price);
        Assert.Empty(h.host.Log.RecentLines);
    }

    [Theory]
    [InlineData("[]", new int[0])]
    [InlineData("[{\"ID\":2,\"Name\":\"b\",\"Price\":9},{\"ID\":0,\"Name\":\"a\",\"Price\":1,\"Extra\":true}]", new[] { 2, 0 })]
    [InlineData("[{\"Name\":\"no id\",\"Price\":5}]", new[] { 0 })]
    public void EntriesKeepFileOrder(string json, int[] ids)
    {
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
        Assert.Equal("Objects/Map/0", ItemIds.TemplatePath(SHOP_TYPE.LEVEL, 0));
        Assert.Equal("LEVEL10", ItemIds.Key(SHOP_TYPE.LEVEL, 10));
        Assert.Equal("DOLL14", ItemIds.Key(SHOP_TYPE.DOLL, 14));
    }
}
