/*
 * Paints the head from the look's choices of shape, eyes, brows, mouth, hair and headwear, with
 * the pose driving the expression. Head is the entry: it lays down ears and skull, then calls
 * Mouth, Eyes, FrontHair, Brows and Hat in an order that matters, since later shapes cover earlier
 * ones. Sizes are mostly shares of the head radius r, measured from the head's centre with y
 * growing downward, so a feature at -0.5 r lies above the middle. Facial features slide sideways
 * as the head turns, while hair and hat stay centred on the skull. No state is kept; flames,
 * jester tips and the antenna move with the running time.
 */
using Platform;

namespace Posebox.Figures;

public static partial class FigurePainter
{
    private static void Head(in Pen pen, CharacterLook look, in FigureRig rig, in FigurePose pose, float facing, float seconds)
    {
        var p = look.Palette;
        var r = rig.HeadR;
        var hx = rig.HeadX;
        var hy = rig.HeadY;

        // Ears stick out of plain heads unless hair or a hood covers them.
        var earsShow = look.HeadShape is HeadShape.Round or HeadShape.Oval or HeadShape.Wide or HeadShape.Square or HeadShape.Blob
            && look.Hair is not (HairStyle.Long or HairStyle.Bob or HairStyle.Cloud or HairStyle.Messy)
            && look.Headwear is not (Headwear.Hood or Headwear.Veil);
        // Pointed ears replace the round ones and ignore earsShow, so they stick out through hair
        // and hoods too. They are painted before the skull, which covers their inner ends; the
        // smaller skin triangle leaves the ink one as an outline.
        if (look.Has(Extras.PointedEars))
        {
            pen.Triangle(hx - r * 0.8f, hy - r * 0.35f, hx - r * 0.8f, hy + r * 0.2f, hx - r * 1.55f, hy - r * 0.75f, pen.InkColor);
            pen.Triangle(hx + r * 0.8f, hy - r * 0.35f, hx + r * 0.8f, hy + r * 0.2f, hx + r * 1.55f, hy - r * 0.75f, pen.InkColor);
            pen.Triangle(hx - r * 0.82f, hy - r * 0.25f, hx - r * 0.82f, hy + r * 0.1f, hx - r * 1.35f, hy - r * 0.6f, p.Skin);
            pen.Triangle(hx + r * 0.82f, hy - r * 0.25f, hx + r * 0.82f, hy + r * 0.1f, hx + r * 1.35f, hy - r * 0.6f, p.Skin);
        }
        else if (earsShow)
        {
            pen.InkedCircle(hx - r * 0.95f, hy + r * 0.1f, r * 0.22f, p.Skin);
            pen.InkedCircle(hx + r * 0.95f, hy + r * 0.1f, r * 0.22f, p.Skin);
        }

        // The colour behind the features. Mouth and Eyes paint with it to cut away parts of their
        // own shapes, so it must match what the skull is filled with; a case that fills the face
        // differently has to change it, as Screen does.
        var face = p.Skin;
        switch (look.HeadShape)
        {
            case HeadShape.Oval:
                pen.InkedEllipse(hx, hy, r * 0.9f, r * 1.08f, face);
                break;
            case HeadShape.Wide:
                pen.InkedEllipse(hx, hy, r * 1.12f, r * 0.92f, face);
                break;
            case HeadShape.Square:
                pen.InkedRoundRect(hx, hy, r * 0.95f, r * 0.98f, r * 0.38f, face);
                break;
            // Two side lobes reach 1.1 r from the centre, and a lighter middle lobe goes over
            // them; the ink round the lobes makes the ribs.
            case HeadShape.Pumpkin:
                pen.InkedEllipse(hx - r * 0.42f, hy, r * 0.68f, r * 0.9f, face);
                pen.InkedEllipse(hx + r * 0.42f, hy, r * 0.68f, r * 0.9f, face);
                pen.InkedEllipse(hx, hy - r * 0.02f, r * 0.62f, r * 0.94f, Pen.Light(face, 0.12f));
                break;
            case HeadShape.Screen:
                pen.InkedRoundRect(hx, hy, r * 1.12f, r * 0.92f, r * 0.24f, p.Top);
                // The panel is the trim colour taken 82 percent of the way to the outline colour.
                // From here on it counts as the face, so lids and lips are cut out in panel colour
                // and not in skin.
                face = Color.Lerp(p.Trim, p.Outline, 0.82f);
                pen.RoundRect(hx, hy, r * 0.88f, r * 0.7f, r * 0.14f, face);
                pen.Line(hx - r * 0.86f, hy - r * 0.45f, hx + r * 0.86f, hy - r * 0.45f, r * 0.05f, Pen.Light(face, 0.12f));
                pen.Line(hx - r * 0.86f, hy + r * 0.35f, hx + r * 0.86f, hy + r * 0.35f, r * 0.05f, Pen.Light(face, 0.12f));
                break;
            case HeadShape.Blob:
                pen.InkedEllipse(hx, hy, r * 1.06f, r * 0.98f, face);
                break;
            // Round heads come here, along with any shape that has no case of its own.
            default:
                pen.InkedCircle(hx, hy, r, face);
                break;
        }

        // Cracks sit on the skull and don't slide with the turn. They are painted before
        // FrontHair, so a crown of hair covers them.
        if (look.Has(Extras.Cracks))
        {
            pen.Line(hx + r * 0.2f, hy - r * 0.9f, hx + r * 0.4f, hy - r * 0.5f, 0.9f, pen.InkColor);
            pen.Line(hx + r * 0.4f, hy - r * 0.5f, hx + r * 0.25f, hy - r * 0.25f, 0.9f, pen.InkColor);
        }

        var turn = rig.Turn;
        // Slides the features towards the side the head turns to: with r at 10, a turn of 1 moves
        // them by 1.6. This fx is an x position, unlike the effects value of that name in Aura.
        var fx = hx + turn * r * 0.16f;
        // The beard has to come before the mouth, because it reaches from 0.1 r to 1.14 r below
        // the centre and would cover the mouth at 0.5 r.
        if (look.Has(Extras.Beard))
        {
            pen.InkedEllipse(fx, hy + r * 0.62f, r * 0.7f, r * 0.52f, p.Hair);
        }

        Mouth(pen, look, fx, hy + r * 0.5f, r, pose.Mouth, face);
        Eyes(pen, look, fx, hy + r * 0.05f, r, pose, face);
        if (look.Has(Extras.Blush))
        {
            pen.Ellipse(fx - r * 0.55f, hy + r * 0.32f, r * 0.17f, r * 0.09f, new Color(1f, 0.45f, 0.55f, 0.55f));
            pen.Ellipse(fx + r * 0.55f, hy + r * 0.32f, r * 0.17f, r * 0.09f, new Color(1f, 0.45f, 0.55f, 0.55f));
        }

        if (look.Has(Extras.Freckles))
        {
            for (var i = 0; i < 3; i++)
            {
                // The term i & 1 drops the middle freckle by 0.05 r, so the three don't stand in a
                // line. Shading the face colour twice keeps them darker than whatever face they
                // are on.
                pen.Circle(fx - r * (0.45f + 0.1f * i), hy + r * (0.28f + 0.05f * (i & 1)), r * 0.035f, Pen.Shade(Pen.Shade(face)));
                pen.Circle(fx + r * (0.45f + 0.1f * i), hy + r * (0.28f + 0.05f * (i & 1)), r * 0.035f, Pen.Shade(Pen.Shade(face)));
            }
        }

        // Painted after the mouth, so it lies over the upper edge of a mouth that opens wide.
        if (look.Has(Extras.Mustache))
        {
            pen.Ellipse(fx - r * 0.17f, hy + r * 0.36f, r * 0.2f, r * 0.08f, p.Hair);
            pen.Ellipse(fx + r * 0.17f, hy + r * 0.36f, r * 0.2f, r * 0.08f, p.Hair);
        }

        if (look.Has(Extras.Glasses))
        {
            for (var side = -1; side <= 1; side += 2)
            {
                pen.Circle(fx + side * r * 0.36f, hy + r * 0.05f, r * 0.27f, pen.InkColor);
                pen.Circle(fx + side * r * 0.36f, hy + r * 0.05f, r * 0.21f, new Color(0.75f, 0.9f, 1f, 0.35f));
            }

            // The rims' inner edges lie 0.09 r from the middle, so the bridge runs 0.03 r into
            // both and leaves no gap.
            pen.Line(fx - r * 0.12f, hy, fx + r * 0.12f, hy, r * 0.06f, pen.InkColor);
        }

        if (look.Has(Extras.Earrings) && earsShow is false)
        {
            pen.Circle(hx - r * 0.88f, hy + r * 0.55f, r * 0.1f, p.Accent);
            pen.Circle(hx + r * 0.88f, hy + r * 0.55f, r * 0.1f, p.Accent);
        }

        // Hair goes over the finished face so that fringes and locks can fall across it, brows go
        // over the hair so that a fringe doesn't hide the expression, and the hat goes over them
        // all. Brows take the turned x; hair and hat take the skull's.
        FrontHair(pen, look, hx, hy, r, facing, seconds);
        Brows(pen, look, fx, hy - r * 0.2f, r, pose);
        Hat(pen, look, hx, hy, r, facing, seconds);
    }

    /// <summary>
    /// Paints both eyes about (x, y), 0.36 r either side of it. Most kinds scale their height but
    /// not their width by the openness, so a blink flattens the eye.
    /// </summary>
    private static void Eyes(in Pen pen, CharacterLook look, float x, float y, float r, in FigurePose pose, Color face)
    {
        var p = look.Palette;
        // Openness is 1 for a normal eye, 0 for a shut one and up to 1.5 for a startled one. The
        // clamp matters because it scales radii below, and a negative value would turn them inside
        // out.
        var open = Math.Clamp(pose.EyeOpen, 0, 1.5f);
        // The gaze shifts the pupils by at most 0.06 r; some kinds stretch it, up to 1.6 times for
        // the big eyes, which have more white to cross.
        var gaze = Math.Clamp(pose.Gaze, -1, 1) * r * 0.06f;
        var spacing = r * 0.36f;
        // Shades return before openness or gaze is used, so blinking doesn't show on them.
        if (look.Eyes == EyeKind.Shades)
        {
            pen.RoundRect(x, y, r * 0.72f, r * 0.17f, r * 0.12f, pen.InkColor);
            pen.RoundRect(x - spacing, y + r * 0.02f, r * 0.3f, r * 0.19f, r * 0.12f, new Color(0.1f, 0.1f, 0.16f, 1));
            pen.RoundRect(x + spacing, y + r * 0.02f, r * 0.3f, r * 0.19f, r * 0.12f, new Color(0.1f, 0.1f, 0.16f, 1));
            pen.Line(x - spacing - r * 0.15f, y - r * 0.05f, x - spacing + r * 0.02f, y - r * 0.1f, r * 0.05f, p.Accent);
            pen.Line(x + spacing - r * 0.15f, y - r * 0.05f, x + spacing + r * 0.02f, y - r * 0.1f, r * 0.05f, p.Accent);
            return;
        }

        for (var side = -1; side <= 1; side += 2)
        {
            var ex = x + side * spacing;
            // The three excepted kinds ignore openness or have their own smallest size. For the
            // rest, a blink from a fully open eye falls below 0.2 only between 0.052 and 0.078
            // seconds into its 0.13, so the caret flashes for about 0.026 seconds; a pose that
            // holds the eyes shut keeps it.
            if (open < 0.2f && look.Eyes is not (EyeKind.Carved or EyeKind.Pixel or EyeKind.Stitched))
            {
                // Shut tight with joy: a caret.
                pen.Stroke(ex - r * 0.15f, y + r * 0.04f, ex, y - r * 0.08f, r * 0.07f, pen.InkColor);
                pen.Stroke(ex, y - r * 0.08f, ex + r * 0.15f, y + r * 0.04f, r * 0.07f, pen.InkColor);
                continue;
            }

            switch (look.Eyes)
            {
                case EyeKind.Dot:
                    pen.Ellipse(ex + gaze, y, r * 0.09f, r * 0.14f * open, pen.InkColor);
                    pen.Circle(ex + gaze - r * 0.03f, y - r * 0.05f * open, r * 0.03f, White);
                    break;
                case EyeKind.Round:
                    // The ink is a fixed 0.4 units larger than the white, not a share of r, so the
                    // outline keeps its width on small heads and during a blink.
                    pen.Ellipse(ex, y, r * 0.17f + 0.4f, r * 0.2f * open + 0.4f, pen.InkColor);
                    pen.Ellipse(ex, y, r * 0.15f, r * 0.18f * open, White);
                    pen.Ellipse(ex + gaze * 1.3f, y + r * 0.01f, r * 0.09f, r * 0.11f * open, p.Iris);
                    pen.Circle(ex + gaze * 1.3f, y + r * 0.01f, r * 0.045f * open, pen.InkColor);
                    pen.Circle(ex + gaze - r * 0.04f, y - r * 0.06f * open, r * 0.03f, White);
                    break;
                case EyeKind.Big:
                case EyeKind.Wild:
                {
                    // Wild eyes are big eyes with a small ink dot in place of the iris, and with
                    // no pupil or highlights, which makes them stare.
                    var wild = look.Eyes == EyeKind.Wild;
                    pen.Ellipse(ex, y - r * 0.02f, r * 0.2f + 0.5f, r * 0.27f * open + 0.5f, pen.InkColor);
                    pen.Ellipse(ex, y - r * 0.02f, r * 0.18f, r * 0.25f * open, White);
                    var iris = wild ? 0.06f : 0.13f;
                    pen.Ellipse(ex + gaze * 1.6f, y + r * 0.02f, r * iris, r * (iris + 0.05f) * open, wild ? pen.InkColor : p.Iris);
                    if (!wild)
                    {
                        pen.Circle(ex + gaze * 1.6f, y + r * 0.04f, r * 0.055f * open, pen.InkColor);
                        pen.Circle(ex + gaze - r * 0.05f, y - r * 0.08f * open, r * 0.05f, White);
                        pen.Circle(ex + gaze + r * 0.06f, y + r * 0.08f * open, r * 0.025f, White);
                    }

                    if (look.Has(Extras.Lashes))
                    {
                        pen.Line(ex - r * 0.2f, y - r * 0.2f * open, ex + r * 0.2f, y - r * 0.26f * open, r * 0.07f, pen.InkColor);
                        // Multiplying by side sends this lash outward on both eyes. Lashes show
                        // only on the Big and Wild kinds, as no other case tests for them.
                        pen.Line(ex + side * r * 0.18f, y - r * 0.22f * open, ex + side * r * 0.3f, y - r * 0.3f * open, r * 0.05f, pen.InkColor);
                    }

                    break;
                }

                case EyeKind.Sleepy:
                    pen.Ellipse(ex, y, r * 0.16f, r * 0.15f * open, White);
                    pen.Ellipse(ex + gaze, y + r * 0.04f, r * 0.09f, r * 0.09f * open, p.Iris);
                    // The lid is a patch of face colour over the top half of the eye, so it must
                    // follow the white and iris and come before the lid line drawn along its edge.
                    pen.Ellipse(ex, y - r * 0.09f * open, r * 0.18f, r * 0.09f * open, face);
                    pen.Line(ex - r * 0.18f, y - r * 0.03f, ex + r * 0.18f, y - r * 0.03f, r * 0.06f, pen.InkColor);
                    break;
                case EyeKind.Narrow:
                    pen.Ellipse(ex, y, r * 0.17f, r * 0.075f * open + 0.3f, pen.InkColor);
                    pen.Ellipse(ex, y, r * 0.15f, r * 0.06f * open, White);
                    // The iris may shrink with the eye but not grow past 0.06 r, which is the half
                    // height of the white when openness is 1.
                    pen.Circle(ex + gaze, y, r * 0.06f * MathF.Min(1, open), p.Iris);
                    break;
                case EyeKind.Pixel:
                {
                    // This is a half height. Below 0.3 it becomes a fixed thin bar, so a blinking
                    // pixel eye turns into a dash and doesn't vanish.
                    var h = open < 0.3f ? r * 0.05f : r * 0.14f * MathF.Min(1.3f, open);
                    pen.Rect(ex - r * 0.15f + gaze, y - h, r * 0.3f, h * 2, p.Iris);
                    pen.Rect(ex - r * 0.07f + gaze, y - h * 0.7f, r * 0.1f, h * 0.6f, Pen.Light(p.Iris, 0.6f));
                    break;
                }

                case EyeKind.Hollow:
                    // The socket keeps at least 0.4 of its height, so it shows no further closing
                    // from 0.4 down to 0.2, where the caret takes over.
                    pen.Ellipse(ex, y, r * 0.16f, r * 0.22f * MathF.Max(0.4f, open), new Color(0.06f, 0.05f, 0.1f, 1));
                    pen.Circle(ex + gaze, y + r * 0.02f, r * 0.05f, p.Iris);
                    break;
                case EyeKind.Stitched:
                    // A stitched eye is a plain cross that uses neither openness nor gaze.
                    pen.Line(ex - r * 0.12f, y - r * 0.12f, ex + r * 0.12f, y + r * 0.12f, r * 0.07f, pen.InkColor);
                    pen.Line(ex - r * 0.12f, y + r * 0.12f, ex + r * 0.12f, y - r * 0.12f, r * 0.07f, pen.InkColor);
                    break;
                case EyeKind.Glow:
                    pen.Ellipse(ex, y, r * 0.19f, r * 0.15f * open + 0.3f, pen.InkColor);
                    pen.Ellipse(ex, y, r * 0.16f, r * 0.12f * open, p.Iris);
                    pen.Ellipse(ex + gaze, y, r * 0.08f, r * 0.06f * open, Pen.Light(p.Iris, 0.7f));
                    break;
                case EyeKind.Carved:
                {
                    // The height stays between half and 1.3 times 0.2 r, so a blink only narrows a
                    // carved hole. The apex of the triangle leans towards the nose through the
                    // minus before side.
                    var h = r * 0.2f * MathF.Max(0.5f, MathF.Min(1.3f, open));
                    pen.Triangle(ex - r * 0.18f, y + h * 0.5f, ex + r * 0.18f, y + h * 0.5f, ex - side * r * 0.04f, y - h, new Color(0.15f, 0.05f, 0.05f, 1));
                    pen.Triangle(ex - r * 0.1f, y + h * 0.4f, ex + r * 0.1f, y + h * 0.4f, ex - side * r * 0.03f, y - h * 0.3f, p.Iris);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Paints a stroke over each eye from the look's kind of brow and the pose's Brow value. A
    /// negative value tilts the strokes into a frown; a positive one lifts them whole.
    /// </summary>
    private static void Brows(in Pen pen, CharacterLook look, float x, float y, float r, in FigurePose pose)
    {
        // The && binds tighter than the ||, so this leaves out brows of kind None anywhere, and
        // Soft ones over pixel, carved or shaded eyes. Angry or thick brows still show over those
        // eyes.
        if (look.Brows == BrowKind.None || look.Eyes is EyeKind.Pixel or EyeKind.Carved or EyeKind.Shades && look.Brows == BrowKind.Soft)
        {
            return;
        }

        var brow = Math.Clamp(pose.Brow, -1, 1);
        var width = look.Brows == BrowKind.Thick ? r * 0.1f : r * 0.06f;
        // The slant is taken from the inner end's y, so a negative value lowers that end. An angry
        // brow with Brow at -1 gives -0.12 - 0.1 = -0.22 r, which at r of 10 drops the inner end
        // by 2.2 units.
        var slant = look.Brows switch
        {
            BrowKind.Angry => -0.12f,
            BrowKind.Worried => 0.08f,
            BrowKind.Flat => 0f,
            _ => 0.03f,
        } * r + MathF.Min(0, brow) * 0.1f * r;
        var lift = -MathF.Max(0, brow) * r * 0.1f;
        var spacing = r * 0.36f;
        for (var side = -1; side <= 1; side += 2)
        {
            var inner = x + side * spacing * 0.45f;
            var outer = x + side * spacing * 1.45f;
            // A soft brow takes the default slant of 0.03 r at its inner end, and this raises the
            // outer end by the same, so the stroke is level.
            var raise = look.Brows == BrowKind.Soft ? -r * 0.03f : 0;
            // A screen's face is mostly outline colour, against which outline-coloured brows would
            // be lost, so there they take the colour of the iris.
            pen.Stroke(inner, y + lift - slant, outer, y + lift + raise, width, look.HeadShape == HeadShape.Screen ? look.Palette.Iris : look.Palette.Outline);
        }
    }

    /// <summary>
    /// Paints the mouth in one of three ways: Pixel and Jagged have one shape that stretches with
    /// the opening, the other kinds have a resting shape when nearly shut, and past that they share
    /// an open, singing mouth.
    /// </summary>
    private static void Mouth(in Pen pen, CharacterLook look, float x, float y, float r, float open, Color face)
    {
        var p = look.Palette;
        // Keeps the opening from turning sizes negative and allows a shout a fifth beyond fully
        // open.
        open = Math.Clamp(open, 0, 1.2f);
        if (look.Mouth == MouthKind.Pixel)
        {
            var h = r * (0.04f + 0.14f * open);
            pen.Rect(x - r * 0.24f, y - h * 0.5f, r * 0.48f, h, p.Iris);
            return;
        }

        if (look.Mouth == MouthKind.Jagged)
        {
            // Only the lower edge moves with the opening, from 0.14 r to 0.38 r below y, so the
            // jaw drops while the toothed upper edge stays in place.
            var h = r * (0.14f + 0.2f * open);
            Span<float> cut = [x - r * 0.5f, y - r * 0.1f, x - r * 0.25f, y - r * 0.02f, x, y - r * 0.12f, x + r * 0.25f, y - r * 0.02f, x + r * 0.5f, y - r * 0.1f, x + r * 0.3f, y + h, x - r * 0.3f, y + h];
            pen.Polygon(cut, new Color(0.15f, 0.05f, 0.05f, 1));
            // A tooth is a notch in face colour that rises from the lower edge; its base follows
            // h, so it moves with the jaw.
            pen.Triangle(x - r * 0.15f, y + h, x + r * 0.05f, y + h, x - r * 0.05f, y + h - r * 0.12f, face);
            return;
        }

        // An opening under 0.12 counts as shut. Every case below returns, the default included, so
        // the code after this block deals only with open mouths.
        if (open < 0.12f)
        {
            switch (look.Mouth)
            {
                case MouthKind.Flat:
                    pen.Stroke(x - r * 0.16f, y, x + r * 0.16f, y, r * 0.07f, pen.InkColor);
                    return;
                case MouthKind.Smirk:
                    pen.Stroke(x - r * 0.18f, y + r * 0.02f, x + r * 0.12f, y + r * 0.02f, r * 0.07f, pen.InkColor);
                    pen.Stroke(x + r * 0.12f, y + r * 0.02f, x + r * 0.22f, y - r * 0.07f, r * 0.07f, pen.InkColor);
                    return;
                // Grin and Fangs share the ink surround, the teeth and the line between the rows;
                // Fangs then adds two points below them.
                case MouthKind.Grin:
                case MouthKind.Fangs:
                    pen.RoundRect(x, y + r * 0.02f, r * 0.27f + 0.5f, r * 0.1f + 0.5f, r * 0.1f, pen.InkColor);
                    pen.RoundRect(x, y + r * 0.02f, r * 0.26f, r * 0.09f, r * 0.09f, White);
                    pen.Line(x - r * 0.26f, y + r * 0.02f, x + r * 0.26f, y + r * 0.02f, r * 0.03f, pen.InkColor);
                    if (look.Mouth == MouthKind.Fangs)
                    {
                        pen.Triangle(x - r * 0.2f, y + r * 0.1f, x - r * 0.1f, y + r * 0.1f, x - r * 0.15f, y + r * 0.25f, White);
                        pen.Triangle(x + r * 0.2f, y + r * 0.1f, x + r * 0.1f, y + r * 0.1f, x + r * 0.15f, y + r * 0.25f, White);
                    }

                    return;
                case MouthKind.Frown:
                    // A frown is an ink ellipse with a face-coloured one laid 0.05 r lower, which
                    // leaves an arch along the top. The smile in the default case moves its cover
                    // up instead and keeps the lower crescent.
                    pen.Ellipse(x, y + r * 0.06f, r * 0.17f, r * 0.09f, pen.InkColor);
                    pen.Ellipse(x, y + r * 0.11f, r * 0.17f, r * 0.08f, face);
                    return;
                case MouthKind.Stitch:
                    pen.Line(x - r * 0.3f, y, x + r * 0.3f, y, r * 0.05f, pen.InkColor);
                    // Five short threads, 0.12 r apart from -0.24 r to 0.24 r, stay inside the
                    // seam's 0.3 r on either side.
                    for (var i = -2; i <= 2; i++)
                    {
                        pen.Line(x + i * r * 0.12f, y - r * 0.06f, x + i * r * 0.12f, y + r * 0.06f, r * 0.04f, pen.InkColor);
                    }

                    return;
                case MouthKind.Lips:
                    pen.Ellipse(x, y + r * 0.02f, r * 0.16f, r * 0.075f, p.Accent);
                    pen.Line(x - r * 0.14f, y + r * 0.02f, x + r * 0.14f, y + r * 0.02f, r * 0.025f, Pen.Shade(p.Accent));
                    return;
                default:
                    // A smile: a dark crescent.
                    pen.Ellipse(x, y, r * 0.2f, r * 0.11f, pen.InkColor);
                    pen.Ellipse(x, y - r * 0.05f, r * 0.2f, r * 0.09f, face);
                    return;
            }
        }

        // Singing: the mouth opens with the note, round for an "oh", wide for a shout.
        var rx = r * (0.13f + 0.09f * open);
        // Height grows faster than width: at an opening of 0.12 the mouth is a flat 0.14 r by 0.09
        // r, at 0.75 it is round, and at 1 it is 0.22 r by 0.24 r, taller than wide.
        var ry = r * (0.07f + 0.17f * open);
        // A stitched mouth opens as a brown gap with its thread still across it, and returns
        // before the tongue and teeth.
        if (look.Mouth == MouthKind.Stitch)
        {
            pen.Ellipse(x, y + ry * 0.3f, rx * 1.3f, ry * 0.8f, new Color(0.2f, 0.14f, 0.08f, 1));
            pen.Line(x - rx * 1.3f, y + ry * 0.3f, x + rx * 1.3f, y + ry * 0.3f, r * 0.04f, pen.InkColor);
            return;
        }

        // Centring the ellipse 0.4 ry below y makes the mouth open mostly downward, from 0.6 ry
        // above y to 1.4 ry below. The tongue ends at 1.35 ry, just inside the lower lip.
        pen.Ellipse(x, y + ry * 0.4f, rx + 0.5f, ry + 0.5f, look.Mouth == MouthKind.Lips ? p.Accent : pen.InkColor);
        pen.Ellipse(x, y + ry * 0.4f, rx, ry, MouthInside);
        pen.Ellipse(x, y + ry * 0.95f, rx * 0.7f, ry * 0.4f, Tongue);
        if (look.Mouth is MouthKind.Grin or MouthKind.Fangs or MouthKind.Smile)
        {
            pen.RoundRect(x, y - ry * 0.45f, rx * 0.75f, ry * 0.16f, ry * 0.1f, White);
        }

        if (look.Mouth == MouthKind.Fangs)
        {
            // The fangs start within the row of teeth and end 0.1 ry below y; being sized by rx
            // and ry, they grow with the opening.
            pen.Triangle(x - rx * 0.7f, y - ry * 0.5f, x - rx * 0.3f, y - ry * 0.5f, x - rx * 0.5f, y + ry * 0.1f, White);
            pen.Triangle(x + rx * 0.7f, y - ry * 0.5f, x + rx * 0.3f, y - ry * 0.5f, x + rx * 0.5f, y + ry * 0.1f, White);
        }
    }

    /// <summary>The hair that frames the face, over the head.</summary>
    private static void FrontHair(in Pen pen, CharacterLook look, float x, float y, float r, float facing, float seconds)
    {
        var hair = look.Palette.Hair;
        // These four kinds of headwear take the place of the crown of hair. Under the others, caps
        // included, the crown is painted and Hat then covers part of it.
        var hidden = look.Headwear is Headwear.Hood or Headwear.Veil or Headwear.Beanie or Headwear.TopHat;
        // Bald heads and mohawks return from this first switch, because neither has the crown of
        // hair that the code after it paints.
        switch (look.Hair)
        {
            case HairStyle.None:
                if (look.HeadShape is HeadShape.Round or HeadShape.Oval or HeadShape.Square)
                {
                    pen.Ellipse(x - r * 0.35f, y - r * 0.6f, r * 0.22f, r * 0.1f, Pen.Light(look.Palette.Skin, 0.5f));
                }

                return;
            case HairStyle.Mohawk:
                for (var i = 0; i < 5; i++)
                {
                    var px = x + (i - 2) * r * 0.16f;
                    // The term 2 - |i - 2| counts 0, 1, 2, 1, 0, so the spikes rise to the middle
                    // one, whose tip is 1.85 r above the centre against 1.65 r at the ends.
                    var tall = 0.75f + 0.1f * (2 - Math.Abs(i - 2));
                    pen.Triangle(px - r * 0.16f, y - r * 0.8f, px + r * 0.16f, y - r * 0.8f, px + r * 0.08f, y - r * (0.9f + tall), hair);
                }

                // Covers the flat bases of the spikes, so they grow out of one strip.
                pen.Ellipse(x, y - r * 0.82f, r * 0.42f, r * 0.16f, hair);
                return;
        }

        if (!hidden)
        {
            // The crown of hair.
            pen.Ellipse(x, y - r * 0.58f, r * 1.04f + FigurePainter.InkWidth, r * 0.54f + FigurePainter.InkWidth, pen.InkColor);
            // Leaves a rim one ink width wide of the larger ink ellipse beneath it, which serves
            // as the outline.
            pen.Ellipse(x, y - r * 0.58f, r * 1.04f, r * 0.54f, hair);
            pen.Ellipse(x - r * 0.35f, y - r * 0.78f, r * 0.4f, r * 0.14f, Pen.Light(hair, 0.3f));
        }

        // In this switch the headwear test is made case by case: the fringes of Short and Bun and
        // the locks of Long and Messy are left out when hidden, while the other shapes are painted
        // whatever is worn.
        switch (look.Hair)
        {
            case HairStyle.Short:
            case HairStyle.Bun:
                if (!hidden)
                {
                    // A fringe swept to one side.
                    pen.Triangle(x - r * 0.9f, y - r * 0.45f, x + r * 0.2f, y - r * 0.55f, x - r * 0.55f, y - r * 0.05f, hair);
                    pen.Triangle(x - r * 0.1f, y - r * 0.5f, x + r * 0.9f, y - r * 0.45f, x + r * 0.5f, y - r * 0.15f, hair);
                }

                if (look.Hair == HairStyle.Bun)
                {
                    pen.InkedCircle(x, y - r * 1.1f, r * 0.38f, hair);
                }

                break;
            case HairStyle.Spiky:
                for (var i = 0; i < 6; i++)
                {
                    // Six spikes fan out from 1.05 to 1.95 pi, which with y growing downward is
                    // from nearly level on the left, over the top, to nearly level on the right.
                    var a = MathF.PI * (1.05f + 0.9f * i / 5f);
                    var bx = x + MathF.Cos(a) * r * 0.8f;
                    var by = y - r * 0.25f + MathF.Sin(a) * r * 0.8f;
                    var tx = x + MathF.Cos(a) * r * 1.55f;
                    var ty = y - r * 0.25f + MathF.Sin(a) * r * 1.55f;
                    // This pair is the spike's direction turned a quarter, giving half the width
                    // of its base at any angle.
                    var nx = -MathF.Sin(a) * r * 0.3f;
                    var ny = MathF.Cos(a) * r * 0.3f;
                    pen.Triangle(bx - nx * 1.2f, by - ny * 1.2f, bx + nx * 1.2f, by + ny * 1.2f, tx, ty, pen.InkColor);
                    // The hair triangle has a narrower base than the ink one and a tip drawn back
                    // 1.2 units along the spike, so ink shows along its edges and point.
                    pen.Triangle(bx - nx, by - ny, bx + nx, by + ny, tx - MathF.Cos(a) * 1.2f, ty - MathF.Sin(a) * 1.2f, hair);
                }

                pen.Triangle(x - r * 0.8f, y - r * 0.4f, x, y - r * 0.55f, x - r * 0.45f, y - r * 0.1f, hair);
                pen.Triangle(x, y - r * 0.55f, x + r * 0.8f, y - r * 0.4f, x + r * 0.3f, y - r * 0.12f, hair);
                break;
            case HairStyle.Long:
            case HairStyle.Messy:
                if (!hidden)
                {
                    // A parting, and locks falling by the face.
                    pen.Triangle(x - r * 1f, y - r * 0.5f, x + r * 0.3f, y - r * 0.6f, x - r * 0.9f, y + r * 0.3f, hair);
                    pen.Triangle(x + r * 0.1f, y - r * 0.6f, x + r * 1f, y - r * 0.4f, x + r * 0.85f, y + r * 0.1f, hair);
                    pen.Capsule(x - r * 0.92f, y - r * 0.2f, r * 0.2f, x - r * 0.95f, y + r * 0.9f, r * 0.14f, hair);
                    pen.Capsule(x + r * 0.92f, y - r * 0.2f, r * 0.2f, x + r * 0.95f, y + r * 0.9f, r * 0.14f, hair);
                }

                if (look.Hair == HairStyle.Messy)
                {
                    // Four more locks at uneven places across the forehead, from -0.7 r to 0.65 r,
                    // break up the parting.
                    for (var i = 0; i < 4; i++)
                    {
                        var px = x - r * 0.7f + i * r * 0.45f;
                        pen.Triangle(px - r * 0.2f, y - r * 0.55f, px + r * 0.2f, y - r * 0.55f, px + r * 0.05f, y - r * 0.15f, hair);
                    }
                }

                break;
            case HairStyle.Bob:
                pen.RoundRect(x, y - r * 0.42f, r * 0.95f, r * 0.2f, r * 0.1f, hair);
                // The side pieces hang to about 0.8 r below the centre, in front of the face's
                // edge, and join the back shape that Behind painted.
                pen.Capsule(x - r * 0.9f, y - r * 0.35f, r * 0.26f, x - r * 0.88f, y + r * 0.55f, r * 0.24f, hair);
                pen.Capsule(x + r * 0.9f, y - r * 0.35f, r * 0.26f, x + r * 0.88f, y + r * 0.55f, r * 0.24f, hair);
                break;
            case HairStyle.Cloud:
                for (var i = 0; i < 5; i++)
                {
                    var px = x - r * 0.8f + i * r * 0.4f;
                    // The distance from the middle puff lowers the outer ones by up to 0.2 r, so
                    // the row follows the curve of the forehead.
                    pen.Circle(px, y - r * 0.62f + MathF.Abs(i - 2) * r * 0.1f, r * 0.3f, hair);
                }

                break;
            case HairStyle.Slick:
                // The sweep and its shine are shifted by facing, so the hair is combed towards the
                // side the figure faces.
                pen.Ellipse(x + facing * r * 0.3f, y - r * 0.82f, r * 0.72f, r * 0.32f, hair);
                pen.Line(x - facing * r * 0.2f, y - r * 0.95f, x + facing * r * 0.7f, y - r * 0.75f, r * 0.06f, Pen.Light(hair, 0.45f));
                break;
            case HairStyle.Curly:
                for (var i = 0; i < 6; i++)
                {
                    // The angle goes from pi to 2 pi, the upper half of the circle, so the curls
                    // run from the left side over the top to the right.
                    var a = MathF.PI * (1.0f + i / 5f);
                    pen.InkedCircle(x + MathF.Cos(a) * r * 0.9f, y - r * 0.3f + MathF.Sin(a) * r * 0.75f, r * 0.24f, hair);
                }

                break;
            case HairStyle.Flame:
            {
                for (var i = 0; i < 5; i++)
                {
                    // The speed and phase step differ from those of the flames in Behind, so the
                    // front and back layers don't flicker in step.
                    var flicker = 0.15f * MathF.Sin(seconds * 11f + i * 1.7f);
                    var px = x + (i - 2) * r * 0.38f;
                    // The middle tongue reaches 1.7 r and the outer ones 1.35 r, give or take 0.15
                    // r of flicker. The accent core takes its tip from this value, 0.35 r lower,
                    // so it stays inside its flame.
                    var top = y - r * (1.35f + 0.35f * (2 - Math.Abs(i - 2)) * 0.5f + flicker);
                    pen.Triangle(px - r * 0.3f, y - r * 0.5f, px + r * 0.3f, y - r * 0.5f, px + (i - 2) * r * 0.12f, top, hair);
                    pen.Triangle(px - r * 0.14f, y - r * 0.55f, px + r * 0.14f, y - r * 0.55f, px + (i - 2) * r * 0.08f, top + r * 0.35f, look.Palette.Accent);
                }

                break;
            }
        }
    }

    /// <summary>What sits on the head.</summary>
    private static void Hat(in Pen pen, CharacterLook look, float x, float y, float r, float facing, float seconds)
    {
        var p = look.Palette;
        // Headwear without a case paints nothing. Hood and Veil are only the front halves here;
        // Behind has already painted the parts that hang at the back.
        switch (look.Headwear)
        {
            case Headwear.Cap:
                pen.InkedEllipse(x, y - r * 0.62f, r * 1.02f, r * 0.5f, p.Accent);
                pen.InkedRoundRect(x + facing * r * 0.75f, y - r * 0.3f, r * 0.7f, r * 0.13f, r * 0.12f, Pen.Shade(p.Accent));
                pen.Circle(x, y - r * 1.1f, r * 0.1f, Pen.Shade(p.Accent));
                break;
            case Headwear.BackwardCap:
                // The peak points away from the facing side and is painted before the dome, which
                // covers where they join; on the ordinary cap it comes after the dome and lies in
                // front. The small patch of hair fills the opening at the forehead.
                pen.InkedRoundRect(x - facing * r * 0.7f, y - r * 0.42f, r * 0.55f, r * 0.12f, r * 0.1f, Pen.Shade(p.Accent));
                pen.InkedEllipse(x, y - r * 0.62f, r * 1.02f, r * 0.5f, p.Accent);
                pen.RoundRect(x + facing * r * 0.1f, y - r * 0.3f, r * 0.35f, r * 0.1f, r * 0.08f, p.Hair);
                break;
            case Headwear.Beanie:
                pen.InkedEllipse(x, y - r * 0.55f, r * 1.06f, r * 0.62f, p.Accent);
                pen.InkedRoundRect(x, y - r * 0.3f, r * 1.08f, r * 0.17f, r * 0.12f, Pen.Shade(p.Accent));
                pen.InkedCircle(x, y - r * 1.2f, r * 0.22f, p.Trim);
                break;
            case Headwear.TopHat:
                pen.InkedEllipse(x, y - r * 0.72f, r * 1.25f, r * 0.2f, p.Hair);
                pen.InkedRoundRect(x, y - r * 1.45f, r * 0.72f, r * 0.75f, r * 0.1f, p.Hair);
                // Rect takes a corner and full sizes, unlike the centre and half sizes of the
                // round rectangle above, so 1.44 r is the tube's half width of 0.72 r doubled.
                // Change the two together.
                pen.Rect(x - r * 0.72f, y - r * 1.05f, r * 1.44f, r * 0.22f, p.Accent);
                break;
            case Headwear.StrawHat:
                pen.InkedEllipse(x, y - r * 0.62f, r * 1.8f, r * 0.3f, Straw);
                pen.InkedEllipse(x, y - r * 0.92f, r * 0.82f, r * 0.44f, Straw);
                pen.Rect(x - r * 0.8f, y - r * 0.82f, r * 1.6f, r * 0.16f, p.Accent);
                pen.Line(x - r * 1.5f, y - r * 0.55f, x - r * 1.75f, y - r * 0.3f, r * 0.08f, Straw);
                pen.Line(x + r * 1.4f, y - r * 0.55f, x + r * 1.6f, y - r * 0.25f, r * 0.08f, Straw);
                break;
            case Headwear.JesterHat:
            {
                var sway = 0.12f * MathF.Sin(seconds * 3f);
                for (var side = -1; side <= 1; side += 2)
                {
                    // Side times side is 1, so the sway adds the same shift to both tips: they
                    // swing together to one side by up to 0.12 r and don't spread apart.
                    var tipX = x + side * r * (1.65f + sway * side);
                    var tipY = y - r * 0.35f;
                    Span<float> cone = [x - side * r * 0.15f, y - r * 0.6f, x + side * r * 0.95f, y - r * 0.55f, tipX, tipY, x + side * r * 0.9f, y - r * 1.45f];
                    pen.InkedPolygon(cone, side < 0 ? p.Top : p.Trim, 1.2f);
                    pen.InkedCircle(tipX, tipY + r * 0.12f, r * 0.17f, p.Accent);
                }

                pen.InkedRoundRect(x, y - r * 0.58f, r * 0.95f, r * 0.14f, r * 0.1f, p.Accent);
                break;
            }

            case Headwear.Hood:
                pen.InkedEllipse(x, y - r * 0.7f, r * 1.12f, r * 0.55f, p.Top);
                // The shaded ellipse reaches 0.13 r lower than the one painted over it next, and
                // that strip is the shadow under the hood's edge.
                pen.Ellipse(x, y - r * 0.55f, r * 0.92f, r * 0.28f, Pen.Shade(p.Top));
                pen.Ellipse(x, y - r * 0.6f, r * 0.9f, r * 0.2f, p.Top);
                break;
            case Headwear.Veil:
                pen.InkedEllipse(x, y - r * 0.66f, r * 1.1f, r * 0.55f, p.Top);
                pen.InkedRoundRect(x, y - r * 0.42f, r * 0.98f, r * 0.13f, r * 0.1f, p.Trim);
                break;
            case Headwear.Headband:
                pen.RoundRect(x, y - r * 0.45f, r * 1.02f, r * 0.13f, r * 0.08f, p.Accent);
                pen.Triangle(x - r * 0.95f, y - r * 0.45f, x - r * 1.5f, y - r * 0.25f, x - r * 1.35f, y - r * 0.6f, p.Accent);
                break;
            case Headwear.Horns:
                for (var side = -1; side <= 1; side += 2)
                {
                    // Five corners make one bent horn, its base at 0.4 r to 0.8 r from the middle
                    // and its tip 1.65 r up; side mirrors it.
                    Span<float> horn = [x + side * r * 0.4f, y - r * 0.78f, x + side * r * 0.8f, y - r * 0.58f, x + side * r * 1.2f, y - r * 1.15f, x + side * r * 1.0f, y - r * 1.65f, x + side * r * 0.85f, y - r * 1.2f];
                    pen.InkedPolygon(horn, p.Accent, 0.8f);
                }

                break;
            case Headwear.Antenna:
            {
                var glow = 0.5f + 0.5f * MathF.Sin(seconds * 6f);
                pen.Line(x, y - r * 0.9f, x + r * 0.25f, y - r * 1.55f, r * 0.08f, pen.InkColor);
                // The glow swings between 0 and 1 but is halved here, so the bulb goes at most
                // half way to white and keeps its accent colour.
                pen.InkedCircle(x + r * 0.25f, y - r * 1.6f, r * 0.16f, Color.Lerp(p.Accent, White, glow * 0.5f));
                break;
            }

            case Headwear.Goggles:
                pen.RoundRect(x, y - r * 0.5f, r * 1.02f, r * 0.1f, r * 0.05f, pen.InkColor);
                pen.InkedCircle(x - r * 0.35f, y - r * 0.55f, r * 0.26f, p.Accent);
                pen.InkedCircle(x + r * 0.35f, y - r * 0.55f, r * 0.26f, p.Accent);
                // Both highlights sit 0.07 r up and to the left of their lens and aren't mirrored,
                // so the light seems to come from one side.
                pen.Circle(x - r * 0.42f, y - r * 0.62f, r * 0.08f, White);
                pen.Circle(x + r * 0.28f, y - r * 0.62f, r * 0.08f, White);
                break;
            case Headwear.Stem:
                pen.InkedRoundRect(x + r * 0.05f, y - r * 1.0f, r * 0.12f, r * 0.22f, r * 0.05f, new Color(0.35f, 0.25f, 0.12f, 1));
                pen.Triangle(x + r * 0.15f, y - r * 1.05f, x + r * 0.75f, y - r * 1.25f, x + r * 0.45f, y - r * 0.95f, p.Accent);
                break;
        }
    }
}
