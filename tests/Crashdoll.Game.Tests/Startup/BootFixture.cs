/*
 * Runs the game's boot on a headless host and cleans up after it. The constructor settles the
 * storage folder and preference store, then calls Launch; a test may call Launch again to play a
 * later run on the same data. UntilMenu then advances the host to the menu.
 */
using Crashdoll.Engine;
using Crashdoll.Engine.Hosting;
using Crashdoll.Engine.Storage;
using Crashdoll.Game.Startup;

namespace Crashdoll.Game.Tests.Startup;

/// <summary>A game started from the boot scene in a throw-away storage folder.</summary>
internal sealed class BootFixture : IDisposable
{
    public readonly string folder;
    public readonly IPreferenceStore prefs;
    public HeadlessHost h = null!;
    public GameHost host => h.host;
    /// <summary>
    /// True only when no folder was passed in; Dispose leaves a caller's folder in place.
    /// </summary>
    private readonly bool _ownFolder;

    public BootFixture(IPreferenceStore? prefs = null, string? folder = null, string? resources = null)
    {
        _ownFolder = folder == null;
        this.folder = folder ?? Path.Combine(Path.GetTempPath(), "crashdoll-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.folder);
        this.prefs = prefs ?? PreferenceStore.InMemory();
        Launch(resources);
    }

    /// <summary>Starts a new run on the same store and folder.</summary>
    public void Launch(string? resources = null)
    {
        // h is still null on the constructor's call. Later, the old host is disposed of before a
        // new one uses the same folder.
        h?.Dispose();
        h = new HeadlessHost(new HostOptions { prefs = prefs, storageFolder = folder, resourcesFolder = resources });
        GameBoot.Start(host);
    }

    /// <summary>Runs until the menu is up and has started.</summary>
    public bool UntilMenu(float seconds = 3f)
    {
        bool ok = h.Until(() => host.Scenes.activeScene.name == "menu", seconds);
        // These frames run even when the wait timed out.
        h.Frames(2);
        return ok;
    }

    public IEnumerable<string> Log => host.Log.RecentLines;

    public string[] Files() => Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).OrderBy(f => f).ToArray();

    public void Dispose()
    {
        h.Dispose();
        if (_ownFolder) try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
