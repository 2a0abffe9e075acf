using System.Numerics;
using Crashdoll.Engine;
using Crashdoll.Game.Gameplay;
using Crashdoll.Game.Session;

namespace Crashdoll.Game.Items;

/// <summary>
/// A prop place of a map: the player may put one prop from the prop catalog here. Its prop is
/// renewed before every play of the map and stays until replaced or removed.
/// </summary>
public sealed class PropPlacer : Component
{
    /// <summary>Next selection slot number of the running game (0 and 1 are the in-play shop's
    /// vehicle and doll lists).</summary>
    public static int counter
    {
        get => NumberingOf(GameHost.Current).next;
        set => NumberingOf(GameHost.Current).next = value;
    }

    public Prop? currentProp;
    /// <summary>The controller of the play whose map holds this place (it hands itself over when it
    /// builds the map); a place of no play fills itself.</summary>
    public GameController? gameController;
    /// <summary>This place's selection slot number in the in-play shop.</summary>
    public int clickIndex;
    /// <summary>World position when it was created; props stand here.</summary>
    public Vector3 originalPos;
    /// <summary>Catalog id of the prop the player put here (-1: none). Kept apart from the object
    /// because some props destroy themselves in a play (an explosive barrel) and must still be renewed.</summary>
    public int placedId = -1;

    /// <summary>The in-play shop numbers the places from 2 again when it is created.</summary>
    public static void ResetCounter() => counter = 2;

    /// <summary>The slot numbers handed out in one game.</summary>
    private sealed class Numbering { public int next = 2; }

    private static Numbering NumberingOf(GameHost? host)
    {
        if (host == null) throw new InvalidOperationException("prop places are numbered in a running game");
        return host.Services.Find<Numbering>() ?? host.Services.Set(new Numbering());
    }

    protected override void Awake()
    {
        clickIndex = NumberingOf(host ?? GameHost.Current).next++;
        originalPos = transform.position;
    }

    /// <summary>The player picked this place: the game's prop list opens for it.</summary>
    public void Choose()
    {
        var h = host ?? GameHost.Current;
        if (h != null) GameSession.Of(h).Request<IPropList>().Open(this);
    }

    /// <summary>A fresh prop of catalog id <paramref name="id"/> here: through the controller of
    /// the place's play, else loaded by the place itself.</summary>
    public void Place(int id)
    {
        if (gameController.Exists()) gameController!.placeProp(id, this);
        else PlaceById(id);
    }

    /// <summary>Puts <paramref name="p"/> (or nothing) here; the prop that was here goes.</summary>
    public void PlaceProp(Prop? p)
    {
        RemoveProp();
        if (p == null) return;
        p.transform.position = originalPos;
        currentProp = p;
        placedId = p.id;
    }

    /// <summary>A new prop object of a catalog id (as the controller hands it over).</summary>
    public void SetProp(GameObject? go, int id)
    {
        var p = go?.GetComponent<Prop>();
        if (go != null && p == null)
        {
            host?.Log.Error($"PropPlacer: '{go.name}' is not a prop");
            GameObject.Destroy(go);
        }
        if (p != null) p.id = id;
        PlaceProp(p);
    }

    /// <summary>Loads "Objects/Prop/" + id and places a copy; a missing template leaves the place empty.</summary>
    public void PlaceById(int id)
    {
        var t = (host ?? GameHost.Current)?.Resources.LoadTemplate(ItemId.Prop(id).TemplatePath);
        SetProp(t == null ? null : GameObject.Instantiate(t), id);
    }

    public void RemoveProp()
    {
        if (currentProp != null && currentProp.Exists()) GameObject.DestroyImmediate(currentProp.gameObject);
        currentProp = null;
        placedId = -1;
    }

    /// <summary>Before another play: a fresh copy of the same prop.</summary>
    public void ResetProp()
    {
        int id = currentProp != null && currentProp.Exists() ? currentProp.id : placedId;
        if (id < 0) { currentProp = null; return; }
        RemoveProp();
        Place(id);
    }

    public void Show()
    {
        gameObject.SetActive(true);
        transform.localPosition = originalPos - new Vector3(0f, 10f, 0f);
    }

    public void Hide() => gameObject.SetActive(false);
}
