/*
 * Shows a list of image files as a three-column grid and reports the chosen path, or null on
 * cancel, through one callback. The constructor starts the thumbnails loading on a worker, and
 * each drawing shows whichever are ready. Draw also sets the grid area and cell size, on which
 * scrolling, hit testing and cell positions all depend. A pick needs press and release on the same
 * cell. Picking and cancelling both end in Finish, which stops the loading and then closes.
 */
using System.Numerics;
using Raylib_cs;
using Trazalia.Desktop.Dialogs;
using Trazalia.Desktop.Rendering;
using Trazalia.Platform;

namespace Trazalia.Desktop.Gallery;

/// <summary>The pictures of the user's Pictures folder as a scrollable grid of thumbnails with their file names; a tap picks one.</summary>
public sealed class GalleryPickerDialog : Dialog, IDisposable
{
    private const int Columns = 3;
    private const float Gap = 8f;
    private const float NameHeight = 20f;
    private const float NameSize = 12f;
    private readonly IReadOnlyList<string> files;
    private readonly Thumbnails thumbnails;
    private readonly Action<string?> onPicked;
    private readonly DialogButton cancel = new("Cancelar", DialogButtonStyle.Outline);
    private readonly DialogButton[] buttons;
    private readonly string[] names;
    /// <summary>
    /// Shares its index with files, names and the thumbnails; entries stay null until FitNames has
    /// run.
    /// </summary>
    private readonly string[] fitted;
    /// <summary>
    /// The cell width the names were last fitted to; -1 matches no real width, so the first drawing
    /// fits them.
    /// </summary>
    private float fittedWidth = -1;
    private Rectangle gridArea;
    private float cellSize;
    /// <summary>
    /// How far the content is moved up, in canvas units: 0 shows the first row at the top.
    /// </summary>
    private float scroll;
    /// <summary>
    /// The cell under the current press, or -1 for none; DrawGrid tints it.
    /// </summary>
    private int pressedIndex = -1;
    private bool disposed;

    public GalleryPickerDialog(string title, IReadOnlyList<string> files, IImageCodec codec, Action<string?> onPicked)
    {
        Title = string.IsNullOrEmpty(title) ? "Elige una foto" : title;
        this.files = files;
        this.onPicked = onPicked;
        thumbnails = new Thumbnails(files, codec);
        buttons = [cancel];
        names = [.. files.Select(Path.GetFileName).Select(n => n ?? "")];
        fitted = new string[names.Length];
    }

    public string Title { get; }

    public IReadOnlyList<string> Files => files;

    protected override IReadOnlyList<DialogButton> Buttons => buttons;

    public void Pick(int index) => Finish(files[index]);

    /// <summary>Where the picture at <paramref name="index"/> was last drawn (empty before the first drawing).</summary>
    public Rectangle CellBounds(int index) => cellSize > 0 ? CellRect(index) : default;

    /// <summary>Where the cancel button was last drawn, canvas units.</summary>
    public Rectangle CancelRect => cancel.Rect;

    public void Cancel() => Finish(null);

    /// <summary>Stops the thumbnails still loading; picking or cancelling does it as well.</summary>
    public void Dispose()
    {
        // Finish disposes too, so a later call from an owner must do nothing: cancelling the
        // already disposed token source in Thumbnails would throw.
        if (!disposed)
        {
            disposed = true;
            thumbnails.Dispose();
        }
    }

    public override void PointerDown(Vector2 point)
    {
        base.PointerDown(point);
        pressedIndex = IndexAt(point);
    }

    public override void PointerUp(Vector2 point)
    {
        // The press is cleared before anything else runs, so a release off the cell also ends it
        // and no old index is left for the next release.
        var index = pressedIndex;
        pressedIndex = -1;
        base.PointerUp(point);
        // IndexAt uses the current scroll, so if the wheel moved another picture under the pointer
        // since the press, nothing is picked.
        if (index >= 0 && IndexAt(point) == index)
            Pick(index);
    }

    public override void Wheel(Vector2 point, float rows)
    {
        // Rounds up so a part-filled last row counts: 7 files give (7 + 2) / 3 = 3 rows.
        var rowCount = (files.Count + Columns - 1) / Columns;
        var content = rowCount * Pitch;
        // A positive turn moves back towards the top, 60 units a row. With three rows of 128 and a
        // grid 300 high the limit is 84. When all rows fit, the inner Max keeps the limit at 0, as
        // Clamp throws if its upper bound is below its lower one.
        scroll = Math.Clamp(scroll - rows * 60, 0, MathF.Max(0, content - gridArea.Height));
    }

    /// <summary>
    /// Cancel is the sole button, so there is no need to check which one was pressed.
    /// </summary>
    protected override void OnButton(DialogButton button) => Cancel();

    public override void Draw(Painter painter, Vector2 canvas)
    {
        var card = new Rectangle(16, 40, canvas.X - 32, canvas.Y - 80);
        painter.Card(card);
        painter.Text(FontWeight.Bold, 19, Title, new Vector2(card.X + 20, card.Y + 22), Brand.Ink);
        // The 84 left free below the grid holds the cancel button, 48 high and 20 from the card's
        // edge, with 16 between it and the grid, so no point lies in both.
        gridArea = new Rectangle(card.X + 16, card.Y + 64, card.Width - 32, card.Height - 64 - 84);
        // Must be set before FitNames and DrawGrid, which read it. On a canvas 360 wide the grid
        // is 296, and (296 - 16) / 3 gives cells of about 93.
        cellSize = (gridArea.Width - Gap * (Columns - 1)) / Columns;
        FitNames(painter);
        if (files.Count == 0)
            painter.TextCentered(FontWeight.Regular, 16, "No hay fotos en la carpeta de imágenes.", gridArea, Brand.InkSoft);
        else
            DrawGrid(painter);
        cancel.Rect = new Rectangle(card.X + 16, card.Y + card.Height - 20 - 48, card.Width - 32, 48);
        cancel.Draw(painter);
    }

    private void DrawGrid(Painter painter)
    {
        painter.Clip(new Vector4(gridArea.X, gridArea.Y, gridArea.Width, gridArea.Height));
        // Draws just the rows in view: with a pitch of 128, a scroll of 130 and a grid 300 high,
        // rows 1 to 3. Those cut by an edge are trimmed by the clip.
        var firstRow = (int)(scroll / Pitch);
        var lastRow = (int)((scroll + gridArea.Height) / Pitch);
        for (var row = firstRow; row <= lastRow; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var index = row * Columns + column;
                // lastRow comes from the height alone and can lie past the last file.
                if (index >= files.Count)
                    break;
                var cell = CellRect(index);
                painter.Rect(cell, 8, index == pressedIndex ? Brand.PrimarySoft : Brand.Field);
                // A cell is in one of three states: loaded, failed, or still loading, which shows
                // as the plain background.
                if (thumbnails.Get(index) is { } picture && painter.Textures is { } textures)
                    DrawFitted(textures.Get(picture), picture, cell);
                else if (thumbnails.Failed(index))
                    painter.TextCentered(FontWeight.Regular, 12, "Sin vista previa", cell, Brand.InkSoft);
                painter.TextCentered(FontWeight.Regular, NameSize, fitted[index], new Rectangle(cell.X, cell.Y + cell.Height, cell.Width, NameHeight), Brand.InkSoft);
            }
        }
        // Lifts the grid's clip; otherwise the cancel button, drawn next and below the grid, would
        // be cut away.
        painter.ClipToCanvas();
    }

    private static void DrawFitted(Texture2D texture, Picture picture, Rectangle cell)
    {
        // Cropped to a square so the grid stays even.
        var side = Math.Min(picture.Width, picture.Height);
        // Takes the middle of the picture: 240 by 160 gives a side of 160, starting 40 from the
        // left.
        var source = new Rectangle((picture.Width - side) / 2f, (picture.Height - side) / 2f, side, side);
        Raylib.DrawTexturePro(texture, source, cell, Vector2.Zero, 0, Color.White);
    }

    /// <summary>One row of the grid: the thumbnail, its file name and the gap.</summary>
    private float Pitch => cellSize + NameHeight + Gap;

    private Rectangle CellRect(int index)
    {
        // Cells fill row by row: index 4 is row 1, column 1. Subtracting the scroll gives the
        // place on the canvas, which may be outside the grid.
        var row = index / Columns;
        var column = index % Columns;
        return new Rectangle(gridArea.X + column * (cellSize + Gap), gridArea.Y + row * Pitch - scroll, cellSize, cellSize);
    }

    /// <summary>The file names cut to the cell's width (with an ellipsis), worked out again only when the width changes.</summary>
    private void FitNames(Painter painter)
    {
        if (cellSize == fittedWidth)
            return;
        fittedWidth = cellSize;
        for (var i = 0; i < names.Length; i++)
        {
            var name = names[i];
            var cut = name.Length;
            // Drops one character at a time, measuring with the ellipsis included, until the name
            // leaves 4 units spare. It stops at one character, however narrow the cell, and an
            // empty name stays empty.
            while (cut > 1 && painter.Measure(FontWeight.Regular, NameSize, cut < name.Length ? name[..cut] + "…" : name) > cellSize - 4)
                cut--;
            fitted[i] = cut < name.Length ? name[..cut] + "…" : name;
        }
    }

    private int IndexAt(Vector2 point)
    {
        // Cells scrolled out of the grid are clipped but still have a position, so points outside
        // are refused first. The casts below also round towards zero, which would turn a point
        // just left of the grid into column 0.
        if (files.Count == 0 || point.X < gridArea.X || point.Y < gridArea.Y || point.X > gridArea.X + gridArea.Width || point.Y > gridArea.Y + gridArea.Height)
            return -1;
        var column = (int)((point.X - gridArea.X) / (cellSize + Gap));
        var row = (int)((point.Y - gridArea.Y + scroll) / Pitch);
        var index = row * Columns + column;
        if (column >= Columns || index >= files.Count)
            return -1;
        var cell = CellRect(index);
        // The divisions settle the left and top edges; this checks the other two, so a tap on a
        // gap or on a file name hits nothing.
        return point.X <= cell.X + cell.Width && point.Y <= cell.Y + cell.Height ? index : -1;
    }

    private void Finish(string? path)
    {
        // Loading stops before the callback is handed over, so the worker starts no further files
        // for a closed dialog.
        Dispose();
        Close(() => onPicked(path));
    }
}
