namespace Trazalia.Tests;

/// <summary>The home logo's tile picture: turned on screen, its outer edge must fall on clear pixels only.</summary>
public class LogoTileTests
{
    [Fact]
    public void TheSquareFillsItsMiddleAndEveryPixelOfItsClearBorderIsTransparent()
    {
        var p = LogoTile.Create(160, 48, 8);
        Assert.Equal((176, 176), (p.Width, p.Height));
        byte Alpha(int x, int y) => p.Pixels[(y * p.Width + x) * 4 + 3];

        for (var i = 0; i < 176; i++)
            for (var d = 0; d < 8; d++)
                Assert.True(Alpha(i, d) == 0 && Alpha(i, 175 - d) == 0 && Alpha(d, i) == 0 && Alpha(175 - d, i) == 0, $"pixel {i} at depth {d}");
        Assert.Equal(255, Alpha(88, 88));
        Assert.Equal(255, Alpha(88, 9)); // the square's straight edge starts right inside the border
        Assert.Equal(255, Alpha(9, 88));
        var corner = Enumerable.Range(8, 48).SelectMany(y => Enumerable.Range(8, 48).Select(x => Alpha(x, y)));
        Assert.Contains(corner, a => a is > 0 and < 255); // the rounded corner is anti-aliased
    }
}
