using Crashdoll.Engine;

namespace Crashdoll.Game.Session;

/// <summary>One request between subsystems: its name in the boot report, its type, its null form.</summary>
public sealed record Request(string name, Type type, Action<ServiceRegistry> registerNull);

/// <summary>Every request the game's subsystems make of each other, in the order the boot report lists them.</summary>
public static class Requests
{
    /// <summary>
    /// An interface without a row here gets no null form, and GameSession.Answer refuses it with an
    /// exception.
    /// </summary>
    public static readonly IReadOnlyList<Request> All = new[]
    {
        Make<IAchievements>("achievements", new NullAchievements()),
        Make<IMissions>("missions", new NullMissions()),
        Make<INewMapNotice>("new-map notice", new NullNewMapNotice()),
        Make<IPlayShop>("play shop", new NullPlayShop()),
        Make<ICoinShop>("coin shop", new NullCoinShop()),
        Make<IKitShop>("kit shop", new NullKitShop()),
        Make<IPropList>("prop list", new NullPropList()),
        Make<IRatePanel>("rating panel", new NullRatePanel()),
        Make<ICustomLevels>("custom levels", new NullCustomLevels()),
        Make<ICoinSound>("coin sound", new NullCoinSound()),
        Make<ILevelList>("level list", new NullLevelList()),
        Make<ICustomLevelLibrary>("custom level library", new NullCustomLevelLibrary()),
        Make<ICustomFaces>("custom faces", new NullCustomFaces()),
        Make<IAchievementList>("achievement list", new NullAchievementList()),
        Make<IMissionBoard>("mission board", new NullMissionBoard()),
        Make<IDailyReward>("daily reward", new NullDailyReward()),
        Make<IPacks>("packs", new NullPacks()),
        Make<IEnergyShop>("energy pop-up", new NullEnergyShop()),
        Make<IRanking>("ranking", new NullRanking()),
        Make<IMatchSearch>("match search", new NullMatchSearch()),
        Make<IMapEditorList>("map editor list", new NullMapEditorList()),
    };

    /// <summary>
    /// Matches the exact type only: typeof(IPacks) finds its row, typeof(NullPacks) gives null.
    /// Answer therefore has to be called with the interface as T, not the implementing class.
    /// </summary>
    public static Request? Find(Type t)
    {
        foreach (var r in All) if (r.type == t) return r;
        return null;
    }

    /// <summary>
    /// The lambda captures one nullForm, so all hosts share that instance and it must hold no
    /// per-host state. Its static type T makes Set infer the interface, not the concrete class.
    /// </summary>
    private static Request Make<T>(string name, T nullForm) where T : class =>
        new(name, typeof(T), s => s.Set(nullForm));
}
