using Crashdoll.Game.Tools;

namespace Crashdoll.Game.Tests.Play;

public class PoseWarningTests
{
    /// <summary>A whole play from the hand-over to its sheet, as `simulate` plays it: setting up the
    /// doll and its ride asks only for poses that exist, so the log has no pose warning.</summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-1, 3)]
    [InlineData(3, 1)]
    public void A_play_sets_up_its_doll_without_a_pose_warning(int vehicle, int pose)
    {
        var dir = Directory.CreateTempSubdirectory("crashdoll-pose-").FullName;
        try
        {
            var r = Tools.Tools.RunPlay(new Tools.Tools.PlaySettings { map = 0, vehicle = vehicle, pose = pose, logFolder = dir });
            Assert.True(r.ok, r.error);
            var log = File.ReadAllLines(Path.Combine(dir, Tools.Tools.LogFileName));
            Assert.Contains(log, l => l.Contains("Play: map 0"));
            Assert.DoesNotContain(log, l => l.Contains("no pose"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
