using System.Collections;
using System.Globalization;
using Crashdoll.Engine;
using Crashdoll.Engine.UI;

namespace Crashdoll.Game.UI.Shop;

/// <summary>
/// A balance shown by a list or a panel of the shop: a change counts to the new balance in the
/// steps the coin counter at the top uses (one a coin up to 9, else ten, 0.02 s of real time
/// each), so both read the same while coins leave or arrive. Hidden, it shows the balance at once.
/// </summary>
public sealed class CoinCountLabel : Component
{
    public const float StepSeconds = 0.02f;

    public Text? label;
    /// <summary>The value on the label now.</summary>
    public int shown { get; private set; } = -1;
    private Coroutine? _count;
    private int _target;

    public static CoinCountLabel On(Text label)
    {
        var c = label.gameObject.GetComponent<CoinCountLabel>() ?? label.gameObject.AddComponent<CoinCountLabel>();
        c.label = label;
        return c;
    }

    /// <summary>Shows <paramref name="coins"/>: counted from what is on the label while it is on
    /// screen, else at once.</summary>
    public void Show(int coins)
    {
        if (label == null) return;
        if (_count != null) { StopCoroutine(_count); _count = null; }
        if (shown < 0 || shown == coins || !isActiveAndEnabled || !gameObject.activeInHierarchy) { Set(coins); return; }
        _target = coins;
        _count = StartCoroutine(Count(shown, coins));
    }

    private IEnumerator Count(int from, int to)
    {
        foreach (var v in Steps(from, to))
        {
            yield return new WaitForSecondsRealtime(StepSeconds);
            Set(v);
        }
        _count = null;
    }

    /// <summary>The values a count from <paramref name="from"/> to <paramref name="to"/> shows, in order.</summary>
    public static IEnumerable<int> Steps(int from, int to)
    {
        int n = Math.Abs(to - from), sign = to >= from ? 1 : -1;
        if (n <= 9)
        {
            for (int i = 1; i <= n; i++) yield return from + sign * i;
            yield break;
        }
        int step = n / 10;
        for (int i = 1; i < 10; i++) yield return from + sign * step * i;
        yield return to;
    }

    protected override void OnDisable()
    {
        // Put away mid-count: it shows where the count was going.
        if (_count == null) return;
        StopCoroutine(_count);
        _count = null;
        Set(_target);
    }

    private void Set(int v)
    {
        shown = v;
        if (label.Exists()) label!.text = v.ToString(CultureInfo.InvariantCulture);
    }
}
