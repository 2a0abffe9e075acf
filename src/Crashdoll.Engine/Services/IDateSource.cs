namespace Crashdoll.Engine.Services;

/// <summary>
/// The one place wall-clock dates come from. Game logic asks this instead of <see cref="DateTime.Now"/>
/// so daily features can be tested on any chosen day.
/// </summary>
public interface IDateSource
{
    /// <summary>The current local date and time.</summary>
    DateTime Now { get; }

    /// <summary>The current local date, time of day zero.</summary>
    DateTime Today { get; }
}

/// <summary>Reads the machine's clock (local time).</summary>
public sealed class SystemDateSource : IDateSource
{
    /// <summary>A shared instance; the class holds no state.</summary>
    public static SystemDateSource Instance { get; } = new();

    /// <inheritdoc />
    public DateTime Now => DateTime.Now;

    /// <inheritdoc />
    public DateTime Today => DateTime.Today;
}

/// <summary>A clock that only moves when told to, for tests and replays.</summary>
public sealed class ManualDateSource : IDateSource
{
    /// <summary>Starts at <paramref name="start"/>, taken as local time.</summary>
    public ManualDateSource(DateTime start) => Now = start;

    /// <summary>The current date and time; settable to jump anywhere.</summary>
    public DateTime Now { get; set; }

    /// <inheritdoc />
    public DateTime Today => Now.Date;

    /// <summary>Moves the clock by <paramref name="delta"/> (may be negative).</summary>
    public void Advance(TimeSpan delta) => Now = Now.Add(delta);
}
