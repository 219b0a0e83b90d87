/*
 * Sets a level and a count on the touch and tree models and checks what they work out from the
 * balance table row of that level. The cases go through the last level and one past it, where no
 * row exists, to pin the values returned there.
 */
using TapTree.Game.Tests.Framework;

namespace TapTree.Game.Tests.Data;

public sealed class ModelsDerivedTests : IDisposable
{
    private readonly ModelsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Progress is taps divided by the bar size and is not capped: 480 / 240 gives 2. Level 1488
    /// has no next row, so only its next money is -1; level 1489 has no row, so its values are -1
    /// and its progress 0.
    /// </summary>
    public static TheoryData<int, int, float[]> TouchLevels => new()
    {
        // level, taps: money, next money, up money, up award money, up award cash, taps per bar, progress
        { 1, 200, [0.2f, 0.3f, 21f, 200f, 0.59f, 400f, 0.5f] },
        { 5, 0, [0.6f, 0.7f, 97f, 200f, 1.42f, 260f, 0f] },
        { 6, 480, [0.7f, 0.8f, 115f, 200f, 3.14f, 240f, 2f] },
        { 1487, 90, [148.8f, 148.9f, 28254f, 200f, 0.01f, 60f, 1.5f] },
        { 1488, 60, [148.9f, -1f, 28273f, 200f, 0.01f, 60f, 1f] },
        { 1489, 60, [-1f, -1f, -1f, -1f, -1f, -1f, 0f] },
    };

    [Theory]
    [MemberData(nameof(TouchLevels))]
    public void TapValuesComeFromTheRowOfTheCurrentLevel(int level, int taps, float[] expected)
    {
        var touch = _rig.Model<TouchModel>();
        touch.TouchLevel = level;
        touch.TouchCount = taps;
        // GetTouchCount gives the bar size from the table, not the TouchCount set above: 400 at
        // level 1 with 200 taps.
        float[] actual =
        [
            touch.GetTocuhMoney(), touch.GetTocuhNextMoney(), touch.GetTocuhUpMoney(), touch.GetTocuhUpAwardMoney(),
            touch.GetTocuhUpAwardPapal(), touch.GetTouchCount(), touch.GetTouchProgress(),
        ];
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Progress is uses divided by the row's manure uses, uncapped: 2 / 5 is 0.4 and 50 / 40 is
    /// 1.25. Level 300 is the maximum but still shows progress; level 301 has no row, so progress
    /// is 0 while the picture stays 20.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, 0f, 1)]
    [InlineData(1, 1, false, 1f, 1)]
    [InlineData(3, 2, false, 0.4f, 2)]
    [InlineData(13, 10, false, 0.25f, 4)]
    [InlineData(299, 20, false, 0.5f, 20)]
    [InlineData(300, 30, true, 0.75f, 20)]
    [InlineData(300, 50, true, 1.25f, 20)]
    [InlineData(301, 30, true, 0f, 20)]
    public void TreeValuesComeFromTheRowOfTheCurrentLevel(int level, int uses, bool isMax, float progress, int status)
    {
        var tree = _rig.Model<TreeModel>();
        tree.TreeLevel = level;
        tree.VideoCount = uses;
        Assert.Equal((isMax, progress, status), (tree.IsMax(), tree.GetTreeProgress(), tree.GetTreeStatus()));
    }
}
