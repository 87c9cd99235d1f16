/*
 * Draws the card into a 160 by 100 picture by writing grey pixels over a solid background, calling
 * Apply once after the last write.
 */
using Trazalia.Platform;

namespace Trazalia;

/// <summary>The placeholder shown while a document photo is missing: a soft grey card with a document outline.</summary>
public static class Placeholder
{
    public static Picture Create()
    {
        const int w = 160, h = 100;
        var p = Picture.Solid(w, h, 0xE9, 0xED, 0xF4);
        var px = p.Pixels;
        // Sets three of the pixel's four bytes, so the fourth keeps what Solid gave it; x is
        // unchecked, and 160 would land on the next row.
        void Dot(int x, int y)
        {
            var i = (y * w + x) * 4;
            px[i] = 0xA9;
            px[i + 1] = 0xB3;
            px[i + 2] = 0xC4;
        }
        for (var x = 40; x < 120; x++)
        {
            Dot(x, 25);
            Dot(x, 75);
        }
        for (var y = 25; y < 76; y++)
        {
            Dot(40, y);
            Dot(119, y);
        }
        for (var x = 50; x < 75; x++)
            for (var y = 35; y < 60; y++)
                Dot(x, y);
        for (var x = 82; x < 112; x += 1)
        {
            Dot(x, 40);
            Dot(x, 50);
            Dot(x, 60);
        }
        p.Apply();
        return p;
    }
}
