using System.Numerics;
using Trazalia.Platform;

namespace Trazalia.Window.Tests.Rendering;

/// <summary>A white screen with two red pictures side by side, one with square corners and one with round ones.</summary>
public sealed class PicturesLayout : ISceneLayout
{
    public const float Radius = 12;

    /// <summary>Where the pictures are drawn (canvas units): the square one, then the round one.</summary>
    public static readonly Vector4[] Places = [new(40, 100, 120, 60), new(220, 100, 120, 60)];

    public void Build(Scene scene)
    {
        var screen = scene.CreateObject("Pantalla");
        screen.Size = new Vector2(412, 892);
        screen.Add<Panel>().Fill = Rgba.White;
        for (var i = 0; i < Places.Length; i++)
        {
            var place = Places[i];
            var view = scene.CreateObject("Foto" + i, screen);
            view.LocalPosition = new Vector3(place.X, place.Y, 0);
            view.Size = new Vector2(place.Z, place.W);
            var image = view.Add<ImageView>();
            image.PreserveAspect = false;
            image.Radius = i == 0 ? 0 : Radius;
            image.Picture = Red(480, 240);
        }
    }

    /// <summary>A picture larger than it is drawn, as photos are.</summary>
    private static Picture Red(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 220;
            pixels[i + 3] = 255;
        }
        return new Picture(width, height, pixels);
    }
}
