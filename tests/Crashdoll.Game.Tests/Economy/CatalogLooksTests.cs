using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Rendering;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Items;
using Crashdoll.Game.Levels;
using Crashdoll.Game.Ragdoll;

namespace Crashdoll.Game.Tests.Economy;

/// <summary>
/// Every catalog entry is sold under the name of what its template is: the template exists, says
/// the same id and name, and draws the pieces the name promises (a ninja wears the headband and the
/// mask, a cannon has a barrel). Templates are built as the game builds them.
/// </summary>
public class CatalogLooksTests
{
    /// <summary>Skin id, catalog name, and the outfit pieces (by object name) that look is made of.</summary>
    public static readonly TheoryData<int, string, string[]> Skins = new()
    {
        { 0, "火柴人", new string[0] },
        { 1, "足球明星", new[] { "Hair", "JerseyNumber", "Armband", "Socks" } },
        { 2, "忍者", new[] { "Headband", "NinjaMask", "Sash" } },
        { 3, "宇航员", new[] { "SpaceHelmet", "Backpack", "Badge" } },
        { 4, "消防员", new[] { "FireHelmet", "ReflectiveStripe" } },
        { 5, "海盗", new[] { "PirateHat", "Eyepatch", "ShirtStripe", "Sash" } },
        { 6, "超级英雄", new[] { "HeroMask", "Cape", "Emblem" } },
        { 7, "牛仔", new[] { "CowboyHat", "Vest", "Neckerchief" } },
        { 8, "机器人", new[] { "RobotHead", "Antenna", "RobotVisor", "ChestPanel" } },
        { 9, "小丑", new[] { "ClownHair", "ClownNose", "Ruff", "PolkaDot" } },
        { 10, "拳击手", new[] { "Headgear", "BoxingGlove", "Waistband" } },
        { 11, "医生", new[] { "HeadMirror", "Stethoscope", "LabCoat", "ScrubsCollar" } },
        { 12, "厨师", new[] { "ChefHat", "Neckerchief", "JacketButtons" } },
        { 13, "国王", new[] { "Crown", "Cape", "Ermine" } },
        { 14, "南瓜骑士", new[] { "PumpkinFace", "Stalk", "Breastplate", "Cape" } },
    };

    /// <summary>Every piece some look is made of: a skin wears exactly its own ones.</summary>
    private static readonly HashSet<string> Pieces = Skins.SelectMany(row => (string[])row[2]).ToHashSet();

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_skin_is_sold_under_the_name_of_the_outfit_it_wears(int id, string name, string[] pieces)
    {
        using var h = new HeadlessHost();
        var entry = Entry(new SkinConfig(), h, id);
        Assert.Equal(name, entry.name);
        var go = Build(h, ItemId.Doll(id));
        var doll = go.GetComponent<Doll>()!;
        Assert.Equal((id, name), (doll.id, doll.itemName));
        // Worn and drawn: each piece is an object with a drawing, and no piece of another look is worn.
        var worn = DrawnNames(go).Where(Pieces.Contains).ToHashSet();
        Assert.Equal(pieces.OrderBy(p => p), worn.OrderBy(p => p));
    }

    [Fact]
    public void Every_skin_of_the_catalog_is_in_the_table_and_no_two_look_alike()
    {
        using var h = new HeadlessHost();
        var skins = new SkinConfig();
        Assert.True(skins.Init(h.host));
        Assert.Equal(Skins.Select(row => (int)row[0]), skins._data.Select(e => e.ID));
        var looks = Skins.Select(row => string.Join(",", ((string[])row[2]).OrderBy(p => p))).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    /// <summary>Vehicle id, catalog name, the class that drives it, its pose family and pieces it draws.</summary>
    public static readonly TheoryData<int, string, string, string, string[]> Vehicles = new()
    {
        { 0, "自行车", nameof(Vehicle), "Bicycle", new[] { "Saddle", "Crank", "WheelFront", "WheelBack" } },
        { 1, "摩托车", nameof(Vehicle), "Motorbike", new[] { "Engine", "Tank", "WheelFront", "WheelBack" } },
        { 2, "老爷车", nameof(Vehicle), "OldCar", new[] { "Hood", "Roof", "Windshield", "WheelFront", "WheelBack" } },
        { 3, "运动摩托", nameof(Vehicle), "SportBike", new[] { "Fairing", "Engine", "WheelFront", "WheelBack" } },
        { 4, "弹力球", nameof(BouncyBall), "Ball", new[] { "Glass", "Seat" } },
        { 5, "大炮", nameof(Canon), "Cannon", new[] { "Barrel", "Mouth", "Fuse", "Carriage" } },
        { 6, "超级摩托", nameof(Vehicle), "SuperBike", new[] { "Fairing", "Engine", "WheelFront", "WheelBack" } },
        { 7, "时尚跑车", nameof(Vehicle), "FashionCar", new[] { "Spoiler", "Windscreen", "WheelFront", "WheelBack" } },
        { 8, "飞碟", nameof(UFO), "UFO", new[] { "Dome", "Saucer", "Antenna" } },
        { 9, "烟花导弹", nameof(FireworkMissile), "FireworksMissile", new[] { "Tube", "Nose", "Fin", "Stick" } },
        { 10, "校车", nameof(Vehicle), "SchoolBus", new[] { "StopSign", "Window0", "WheelMiddle" } },
        { 11, "吸血鬼战车", nameof(Vehicle), "DraculaCar", new[] { "Coffin", "BatWingBack", "Canopy" } },
    };

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_vehicle_is_sold_under_the_name_of_what_it_draws(int id, string name, string kind, string family, string[] pieces)
    {
        using var h = new HeadlessHost();
        Assert.Equal(name, Entry(new VehicleConfig(), h, id).name);
        var go = Build(h, ItemId.Vehicle(id));
        var v = go.GetComponent<Vehicle>()!;
        Assert.Equal((id, name, kind, family), (v.id, v.itemName, v.GetType().Name, v.prefix));
        Assert.NotNull(DollPoses.Get(family, 0));
        var drawn = DrawnNames(go);
        Assert.All(pieces, p => Assert.Contains(p, drawn));
    }

    /// <summary>Prop id, catalog name, and the hazard that makes it what it is (a component or a drawn piece).</summary>
    public static readonly TheoryData<int, string, string> Props = new()
    {
        { 0, "箭塔", nameof(ArrowTurret) },
        { 1, "飞刀塔", nameof(BladeTurret) },
        { 2, "拳击手套", nameof(Boxing) },
        { 3, "蒸汽喷口", nameof(Steam) },
        { 4, "弹簧板", nameof(BounceWhenHit) },
        { 5, "电锯", nameof(Saw) },
        { 6, "炸药桶", nameof(Explosive) },
        { 7, "尖刺", "Spike0" },
    };

    [Theory]
    [MemberData(nameof(Props))]
    public void A_prop_is_sold_under_the_name_of_the_hazard_it_places(int id, string name, string hazard)
    {
        using var h = new HeadlessHost();
        Assert.Equal(name, Entry(new PropConfig(), h, id).name);
        var go = Build(h, ItemId.Prop(id));
        var kinds = go.GetComponentsInChildren<Component>(true).Select(c => c.GetType().Name);
        Assert.True(kinds.Contains(hazard) || DrawnNames(go).Contains(hazard), $"prop {id} '{name}' has no {hazard}");
        Assert.True(DrawnNames(go).Count > 0, $"prop {id} draws nothing");
    }

    [Fact]
    public void Every_map_of_the_catalog_has_its_template_with_its_own_id()
    {
        using var h = new HeadlessHost();
        var maps = new MapConfig();
        Assert.True(maps.Init(h.host));
        Assert.Equal(12, maps.Count);
        foreach (var e in maps._data)
        {
            var go = Build(h, ItemId.Level(e.ID));
            Assert.Equal(e.ID, go.GetComponent<Level>()!.levelID);
        }
    }

    private static InstantiateObjectInfo Entry(CatalogConfig catalog, HeadlessHost h, int id)
    {
        Assert.True(catalog.Init(h.host));
        return catalog.Find(id) ?? throw new Xunit.Sdk.XunitException($"no entry {id} in {catalog.resourcePath}");
    }

    private static GameObject Build(HeadlessHost h, ItemId item)
    {
        var template = h.host.Resources.LoadTemplate(item.TemplatePath);
        Assert.True(template != null, "no template " + item.TemplatePath);
        return GameObject.Instantiate(template!);
    }

    /// <summary>Names of the objects that draw something themselves or through their children (hidden ones too: a bone is drawn only when it breaks).</summary>
    private static HashSet<string> DrawnNames(GameObject root)
    {
        var names = new HashSet<string>();
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
            for (var t = r.transform; t != null && t != root.transform.parent; t = t.parent)
                names.Add(t.gameObject.name);
        return names;
    }
}
