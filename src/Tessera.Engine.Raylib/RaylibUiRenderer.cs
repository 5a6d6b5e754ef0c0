/*
 * Paints the UI in screen pixels on top of whatever the current target holds. Render walks the UI
 * system's draw list and its parallel list of canvases in order, so later entries cover earlier
 * ones, and sends each to DrawImage or DrawText. Both use ToPixels to turn the UI's upward y axis
 * into raylib's downward one and to apply the canvas scale. Sprites load on first use and are
 * cached until Dispose. Construction, drawing and disposal all need the raylib window open,
 * because fonts and sprites live in GPU textures.
 */
using System.Numerics;
using Raylib_cs;
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Input;
using Tessera.Engine.Runtime;
using Tessera.Engine.UI;
using RColor = Raylib_cs.Color;
using UImage = Tessera.Engine.UI.Image;

namespace Tessera.Engine.Raylib;

/// <summary>Draws the UI system's draw list (images, fills, texts) and the floating joystick over the 3D view.</summary>
public sealed class RaylibUiRenderer : IDisposable
{
    /// <summary>
    /// Pixel height at which glyphs are rasterised; other sizes are scaled from this atlas.
    /// </summary>
    private const int FontBaseSize = 64;
    /// <summary>
    /// Measuring and drawing must use the same spacing, or centred and right-aligned text would
    /// shift.
    /// </summary>
    private const float Spacing = 0.5f;

    // Latin-1 and the few symbols the game writes (the tick of a paid entry).
    private static readonly int[] Codepoints = MakeCodepoints();

    private readonly Dictionary<string, Texture2D> _sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths that failed to load, so each is read and logged once rather than every frame.
    /// </summary>
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly IContentSource _content;
    private readonly Font _font;
    /// <summary>
    /// False when _font is raylib's shared default, which must not be unloaded here.
    /// </summary>
    private readonly bool _ownsFont;

    /// <param name="content">Where sprites are read from: the content the game runs, embedded or a folder.</param>
    /// <param name="fontData">TTF bytes of the UI font; null uses raylib's built-in bitmap font (with a warning).</param>
    public unsafe RaylibUiRenderer(IContentSource content, byte[]? fontData)
    {
        _content = content;
        if (fontData is { Length: > 0 })
        {
            // A u8 literal has a zero byte after its last character, so the pointer works as a C
            // string.
            var ext = ".ttf"u8;
            fixed (byte* p = fontData)
            fixed (byte* e = ext)
            {
                fixed (int* cp = Codepoints)
                {
                    _font = Raylib_cs.Raylib.LoadFontFromMemory((sbyte*)e, p, fontData.Length, FontBaseSize, cp, Codepoints.Length);
                }
            }
            // raylib can hand back its default font when loading fails, so the texture id is
            // compared as well as checked for zero.
            _ownsFont = _font.Texture.Id != 0 && _font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id;
        }
        if (!_ownsFont)
        {
            EngineLog.Warning("The UI font could not be loaded; texts use raylib's built-in font.");
            _font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            // Trilinear filtering blends between mipmap levels, so they have to exist first; they
            // keep small text smooth when shrunk from the 64-pixel atlas.
            Raylib_cs.Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
    }

    /// <summary>Draw calls issued for widgets in the last frame (an upper bound: raylib batches neighbours).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// The joystick comes last, over all widgets, and is drawn even when the world has no UI
    /// system.
    /// </summary>
    public void Render(World world, OnScreenJoystick? joystick = null)
    {
        DrawCalls = 0;
        var ui = world.Services.Get<UISystem>();
        if (ui != null)
        {
            float screenH = ui.ScreenSize.Y;
            var list = ui.DrawList;
            var canvases = ui.DrawCanvases;
            for (int i = 0; i < list.Count; i++)
            {
                // Entry i of both lists belongs together; the canvas supplies the scale and
                // visibility for that widget.
                var canvas = canvases[i];
                if (!canvas.Visible) continue;
                switch (list[i])
                {
                    case UImage img:
                        DrawImage(img, canvas, screenH);
                        break;
                    case Text text:
                        DrawText(text, canvas, screenH);
                        break;
                }
            }
        }
        if (joystick is { Active: true }) DrawJoystick(joystick);
    }

    private void DrawImage(UImage img, Canvas canvas, float screenH)
    {
        var color = RaylibRenderer.ToRl(img.DrawColor);
        if (color.A == 0) return;
        var rect = img.Rect.Rect;
        if (img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            if (img.FillAmount <= 0f) return;
            var part = UImage.FilledPart(rect, img.FillMethod, img.FillAmount, img.FillOrigin);
            // The full rectangle goes along with the part so that a sprite is cropped, not
            // squeezed, as the fill shrinks.
            DrawRect(img, canvas, screenH, part, rect, color);
            return;
        }
        if (img.FillMethod == FillMethod.Radial)
        {
            if (img.FillAmount <= 0f) return;
            var (start, end) = UImage.RadialSweep(img.FillAmount, img.FillOrigin, img.FillClockwise);
            var c = canvas.ToScreen(rect.Center, screenH);
            // The largest circle that fits: 40 by 60 units at scale 2 gives a radius of 40 pixels.
            // The sector is plain colour, without the sprite.
            float radius = MathF.Min(rect.Width, rect.Height) * 0.5f * canvas.ScaleFactor;
            // raylib measures from +x with y down; ours from up, clockwise.
            Raylib_cs.Raylib.DrawCircleSector(c, radius, start - 90f, end - 90f, 48, color);
            DrawCalls++;
            return;
        }
        DrawRect(img, canvas, screenH, rect, rect, color);
    }

    private void DrawRect(UImage img, Canvas canvas, float screenH, UIRectangle part, UIRectangle full, RColor color)
    {
        var px = ToPixels(canvas, part, screenH);
        // A sprite takes precedence over rounded corners; if it can't be loaded, the shape below
        // is drawn in the same colour.
        if (img.Sprite != null && TryGetSprite(img.Sprite, out var tex))
        {
            // The visible part samples the matching part of the sprite.
            float u0 = full.Width > 0 ? (part.X - full.X) / full.Width : 0f;
            // Sprite rows run downward while the UI's y runs upward. For the bottom quarter of a
            // 100-high image, part.Y equals full.Y and the height is 25, so v0 = 0.75 and vh =
            // 0.25, the sprite's bottom quarter.
            float v0 = full.Height > 0 ? 1f - (part.Y + part.Height - full.Y) / full.Height : 0f;
            float uw = full.Width > 0 ? part.Width / full.Width : 1f;
            float vh = full.Height > 0 ? part.Height / full.Height : 1f;
            var src = new Rectangle(u0 * tex.Width, v0 * tex.Height, uw * tex.Width, vh * tex.Height);
            Raylib_cs.Raylib.DrawTexturePro(tex, src, px, Vector2.Zero, 0f, color);
        }
        else if (img.CornerRadius > 0f)
        {
            float minSide = MathF.Min(px.Width, px.Height);
            // raylib wants the radius as a fraction of half the shorter side. Radius 8 at canvas
            // scale 2 and layout scale 1 on a 64-pixel side gives 8 * 2 * 2 / 64 = 0.5; the cap of
            // 1 means fully round ends.
            float roundness = minSide <= 0f ? 0f : MathF.Min(1f, img.CornerRadius * canvas.ScaleFactor * MathF.Min(img.LayoutScale.X, img.LayoutScale.Y) * 2f / minSide);
            Raylib_cs.Raylib.DrawRectangleRounded(px, roundness, 8, color);
        }
        else
        {
            Raylib_cs.Raylib.DrawRectangleRec(px, color);
        }
        DrawCalls++;
    }

    private void DrawText(Text text, Canvas canvas, float screenH)
    {
        string s = text.Content;
        if (s.Length == 0) return;
        var color = RaylibRenderer.ToRl(text.DrawColor);
        if (color.A == 0) return;
        var px = ToPixels(canvas, text.Rect.Rect, screenH);
        float size = text.FontSize * canvas.ScaleFactor * text.LayoutScale.Y;
        var measured = Raylib_cs.Raylib.MeasureTextEx(_font, s, size, Spacing);
        // Alignment counts row by row through a 3 by 3 grid: 5 gives column 2 and row 1,
        // right-aligned in the middle.
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float x = col == 0 ? px.X : col == 1 ? px.X + (px.Width - measured.X) * 0.5f : px.X + px.Width - measured.X;
        float y = row == 0 ? px.Y : row == 1 ? px.Y + (px.Height - measured.Y) * 0.5f : px.Y + px.Height - measured.Y;
        // Whole pixels keep the glyphs from blurring between two positions.
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        if (text.Shadow)
        {
            // The shadow fades with the text: an alpha of 200 gives 70.
            var shadow = new RColor((byte)30, (byte)40, (byte)50, (byte)(color.A * 0.35f));
            // Drawn before the text so the text covers it. The drop is 6% of the size but at least
            // one pixel: 1.92 at size 32.
            Raylib_cs.Raylib.DrawTextEx(_font, s, pos + new Vector2(0f, MathF.Max(1f, size * 0.06f)), size, Spacing, shadow);
            DrawCalls++;
        }
        Raylib_cs.Raylib.DrawTextEx(_font, s, pos, size, Spacing, color);
        DrawCalls++;
    }

    /// <summary>
    /// Origin, radius and knob position are used directly as pixels, with no canvas scale.
    /// </summary>
    private void DrawJoystick(OnScreenJoystick j)
    {
        float r = j.Radius;
        Raylib_cs.Raylib.DrawCircleV(j.Origin, r, new RColor(255, 255, 255, 50));
        // The rim is 3 pixels wide and lies inside the outer radius.
        Raylib_cs.Raylib.DrawRing(j.Origin, r - 3f, r, 0f, 360f, 48, new RColor(255, 255, 255, 140));
        Raylib_cs.Raylib.DrawCircleV(j.KnobPosition, r * 0.42f, new RColor(255, 255, 255, 200));
        DrawCalls += 3;
    }

    /// <summary>
    /// Gives 226 entries: 224 from 32 to 255, plus two symbols. A character the UI needs beyond
    /// these must be added here to get a glyph in the loaded font.
    /// </summary>
    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 256; c++) list.Add(c);
        list.Add(0x2713); // check mark
        list.Add(0x2212); // minus sign
        return list.ToArray();
    }

    private static Rectangle ToPixels(Canvas canvas, UIRectangle r, float screenH)
    {
        // The top edge is Y + Height because the UI measures from the bottom, while raylib's
        // rectangle starts at its top-left corner.
        var topLeft = canvas.ToScreen(new Vector2(r.X, r.Y + r.Height), screenH);
        return new Rectangle(topLeft.X, topLeft.Y, r.Width * canvas.ScaleFactor, r.Height * canvas.ScaleFactor);
    }

    /// <summary>
    /// Checks the loaded sprites, then the known failures, and only then reads the content, so a
    /// path reaches the loader once at most until Dispose.
    /// </summary>
    private bool TryGetSprite(string path, out Texture2D tex)
    {
        if (_sprites.TryGetValue(path, out tex)) return true;
        if (_missing.Contains(path)) return false;
        if (!RaylibTextures.TryLoad(_content, path, out tex))
        {
            EngineLog.Error($"Sprite '{path}' is not in the {_content.Description} or is no image; drawing its colour instead.");
            _missing.Add(path);
            return false;
        }
        Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _sprites[path] = tex;
        return true;
    }

    public void Dispose()
    {
        foreach (var t in _sprites.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _sprites.Clear();
        // The built-in font stays with raylib, which frees it when the window closes.
        if (_ownsFont) Raylib_cs.Raylib.UnloadFont(_font);
    }
}
