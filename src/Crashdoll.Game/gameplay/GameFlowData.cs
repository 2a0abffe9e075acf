using Crashdoll.Game.Startup;
using System.Globalization;
using System.Text.Json;
using Crashdoll.Engine;

namespace Crashdoll.Game.Gameplay;

/// <summary>
/// The record that carries the player's choices from one scene to the next (chosen map template,
/// free-trial flag, face slot, level-list flag, ticket flag), the kit and achievement pools and the
/// language packs. One instance for the process: the first one registers and survives scene
/// changes; later ones destroy themselves.
/// </summary>
public sealed class GameFlowData : Component
{
    private static GameFlowData? _instance { get => HostSlot.Raw<GameFlowData>(); set => HostSlot.SetRaw(value); }
    /// <summary>The registered record; a lookup that finds none searches the loaded scenes once.</summary>
    public static GameFlowData? instance
    {
        get
        {
            var host = GameHost.Current;
            if (_instance.Exists()) return _instance;
            _instance = GameObject.FindObjectOfType<GameFlowData>(true);
            return _instance;
        }
    }

    /// <summary>The record, created on a persistent object when there is none yet.</summary>
    public static GameFlowData GetOrCreate()
    {
        var f = instance;
        if (f != null) return f;
        var go = new GameObject(nameof(GameFlowData));
        return go.AddComponent<GameFlowData>();
    }

    public int lastVehicle = -1;
    public int lastPose;
    /// <summary>The built-in map template to play.</summary>
    public GameObject? levelPrefab;
    /// <summary>The map editor's placement root while testing a map (not read by the play).</summary>
    public GameObject? customLevel;
    public bool isFreeTrial;
    public int customFaceIndex = -1;
    /// <summary>Kit templates; each root carries a component with an <c>id</c>.</summary>
    public List<GameObject> kitPoolPrefab = new();
    /// <summary>The achievements of the game, in list order (empty while nothing answers for them).</summary>
    public IReadOnlyList<Economy.GameAchievement> achievementPool => Economy.AchievementBook.Of(H)?.pool ?? Array.Empty<Economy.GameAchievement>();
    public GameObject? firstGroundPrefab;
    public bool loadLevelsList;
    public int simulateCount;

    public JsonDocument? langEN, langRUS, langGER, langSPN, langITA, langCN, selectedLangpack;
    /// <summary>Resource paths of the five pack texts.</summary>
    public string langEngPack = "Config/Lang/EN", langRusPack = "Config/Lang/RUS", langGerPack = "Config/Lang/GER",
        langSpnPack = "Config/Lang/SPN", langItaPack = "Config/Lang/ITA";
    public object? currentMap;
    public bool startTicket;


    protected override void Awake()
    {
        var existing = _instance.Exists() ? _instance : null;
        if (existing != null && existing != this) { Destroy(gameObject); return; }
        _instance = this;
        customFaceIndex = StoredFace();
        if (kitPoolPrefab.Count == 0) kitPoolPrefab = Crashdoll.Game.Items.KitPool.Load(H.Resources);
        LoadLanguagePacks();
        if (gameObject.transform.parent == null) GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>The face the player picked last time, when its slot holds a picture (-1 otherwise):
    /// a pick stored in an earlier run plays without the face screen being opened first.</summary>
    private static int StoredFace()
    {
        var pd = Economy.PlayerPersistentData.instance;
        if (pd == null) return -1;
        int slot = pd.pickedCustomFace;
        return slot >= 0 && pd.CustomFaceSlotState(slot) == (int)Economy.SlotState.Used ? slot : -1;
    }

    private void LoadLanguagePacks()
    {
        langEN = Parse(langEngPack);
        langRUS = Parse(langRusPack);
        langGER = Parse(langGerPack);
        langSPN = Parse(langSpnPack);
        langITA = Parse(langItaPack);
        selectedLangpack = H.Device.SystemLanguage switch
        {
            "German" => langGER,
            "Italian" => langITA,
            "Russian" => langRUS,
            "Spanish" => langSPN,
            _ => langEN,
        };
    }

    // A pack that is missing, not JSON or not an object of texts is logged and left out (its
    // language then falls back as a missing one does), never silently.
    private JsonDocument? Parse(string path)
    {
        JsonDocument? doc;
        try { doc = H.Resources.LoadJson(path); }
        catch (Exception e) { H.Log.Error("language pack " + path + ": " + e.Message); return null; }
        if (doc == null)
        {
            H.Log.Error("language pack " + path + (H.Resources.FilePath(path) == null ? " is missing" : " is not valid JSON") + "; ignored");
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            H.Log.Error($"language pack {path} is a JSON {doc.RootElement.ValueKind}, not an object of texts; ignored");
            doc.Dispose();
            return null;
        }
        foreach (var entry in doc.RootElement.EnumerateObject())
            if (entry.Value.ValueKind != JsonValueKind.String)
                H.Log.Warn($"language pack {path}: \"{entry.Name}\" is not a text; ignored");
        return doc;
    }

    private Session.IAchievements Achievements => Session.GameSession.Of(H).Request<Session.IAchievements>();
    public void UpdateAchievement(int id, long amount) => Achievements.Update(id, amount);
    public void TakeAchievement(int id) => Achievements.Take(id);
    public int CountComplete() => Achievements.CountComplete();

    /// <summary>Copies the first-ground template into the scene (nothing calls it).</summary>
    public void GroundInit() { if (firstGroundPrefab != null) GameObject.Instantiate(firstGroundPrefab); }
}
