/*
 * Checks the table that turns a point value into a grade. GetGreadData returns the row with the
 * highest border not above the value, or null below the first border, 0. The tests try each
 * border, the values next to and between borders, and the table's order.
 */
using Mornavel.Rules;
using Gread = Mornavel.Rules.GreadDataManager.Gread;

namespace Mornavel.Tests.Rules;

public class GradeTableTests : Rules2TestBase
{
    [Theory]
    [InlineData(0, "無段", "num_mudan", Gread.DEFAULT)]
    [InlineData(1, "初段", "num_syodan", Gread.DEFAULT)]
    [InlineData(3, "二段", "num_nidan", Gread.DEFAULT)]
    [InlineData(5, "三段", "num_sandan", Gread.SILVER)]
    [InlineData(8, "四段", "num_yondan", Gread.SILVER)]
    [InlineData(10, "五段", "num_godan", Gread.GOLD)]
    [InlineData(15, "六段", "num_rokudan", Gread.GOLD)]
    [InlineData(20, "七段", "num_nanadan", Gread.PLATINUM)]
    [InlineData(25, "八段", "num_hatidan", Gread.PLATINUM)]
    [InlineData(30, "九段", "num_kyuudan", Gread.LEGEND)]
    [InlineData(40, "師範", "num_sihan", Gread.LEGEND)]
    [InlineData(50, "名人", "num_meijin", Gread.GOD)]
    [InlineData(100, "仙人", "num_sennin", Gread.GOD)]
    public void EveryBorderGivesItsOwnGradeAndTheValueBelowItThePreviousOne(int border, string name, string spName, Gread gread)
    {
        var table = GreadDataManager.instance;
        var row = table.GetGreadData(border);
        Assert.NotNull(row);
        Assert.Equal((border, name, spName, gread), (row.border, row.name, row.spName, row.gread));

        // The first row has border 0, so -1 finds nothing. For the others, border - 1 must give
        // the row just before: border 5 is index 3, and 4 gives index 2.
        var index = table.greadList.IndexOf(row);
        var below = table.GetGreadData(border - 1);
        if (index == 0) Assert.Null(below);
        else Assert.Same(table.greadList[index - 1], below);
    }

    /// <summary>
    /// There is no upper limit: everything from 100 upwards stays in the last row.
    /// </summary>
    [Theory]
    [InlineData(2, "初段")]
    [InlineData(4, "二段")]
    [InlineData(49, "師範")]
    [InlineData(99, "名人")]
    [InlineData(101, "仙人")]
    [InlineData(int.MaxValue, "仙人")]
    public void ValuesBetweenBorders(int point, string name) => Assert.Equal(name, GreadDataManager.instance.GetGreadData(point)?.name);

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void ANegativeValueHasNoGrade(int point) => Assert.Null(GreadDataManager.instance.GetGreadData(point));

    [Fact]
    public void TheTableIsSharedAndAscending()
    {
        Assert.Same(GreadDataManager.instance, GreadDataManager.instance);
        // The neighbour check on borders relies on this ascending order, so a row added elsewhere
        // than in its place breaks both tests.
        var borders = GreadDataManager.instance.greadList.Select(g => g.border).ToList();
        Assert.Equal(new[] { 0, 1, 3, 5, 8, 10, 15, 20, 25, 30, 40, 50, 100 }, borders);
    }
}
