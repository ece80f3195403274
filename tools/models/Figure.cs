using System.Numerics;

namespace ModelGen;

/// <summary>Look and proportions of one figure.</summary>
public sealed record Look(
    string name, float scale, Vector4 skin, Vector4 shirt, Vector4 trousers, Vector4 shoes, Vector4 hair, Vector4 eyes,
    Vector4 mouth, Vector4 blush, bool longHair, bool shortSleeves, float hips, float shoulders, float browWeight = 1f);

/// <summary>Builds the body and face of a figure on its skeleton.</summary>
public static class Figure
{
    public const int TagNone = 0, TagEyeL = 1, TagEyeR = 2, TagMouth = 3, TagHead = 4, TagBrowL = 5, TagBrowR = 6, TagCheek = 7, TagHair = 8;

    /// <summary>The face's texture square: centred on the head, this wide (times the figure's scale). Overlay pictures
    /// (tools/models/make_face_textures.py) are drawn in the same square.</summary>
    public const float FaceUVHalfWidth = 0.143f;
    public static Vector3 HeadCentre(Skeleton s, float k) => s.P("Head") + new Vector3(0, 0.112f, 0.008f) * k;

    /// <summary>Front view texture coordinates of every face vertex; hair takes one transparent corner so no picture lands on it.</summary>
    public static Vector2[] FaceUV(Part face, Skeleton s, float k)
    {
        var hc = HeadCentre(s, k); float r = FaceUVHalfWidth * k;
        var uv = new Vector2[face.pos.Count];
        for (int i = 0; i < uv.Length; i++)
        {
            var p = face.pos[i];
            uv[i] = face.tags[i] == TagHair ? new Vector2(0.01f, 0.01f)
                : new Vector2(0.5f + (p.X - hc.X) / (2 * r), 0.5f - (p.Y - hc.Y) / (2 * r));
        }
        return uv;
    }

    /// <summary>The body's parts by material, and the face (one part, coloured per vertex, carrying the blend shapes).</summary>
    public static (List<(string material, Vector4 color, Part part)> body, Part face) Build(Look l, Skeleton s)
    {
        float k = l.scale;
        var skinP = new Part(); var shirtP = new Part(); var trousersP = new Part(); var shoesP = new Part();
        var white = new Vector4(1, 1, 1, 1);
        int B(string n) => s[n];
        Vector3 P(string n) => s.P(n);

        // torso: pelvis in trousers, upper body in the shirt. The shirt's hem hangs below the waist and moves with the hips,
        // as the pelvis does, and the pelvis stays inside it, so no trousers bulge out between hem and legs in any pose
        var up = Vector3.UnitY;
        Shapes.Tube(trousersP, new[] { P("Hips") - up * 0.04f * k, P("Hips") + up * 0.01f * k, P("Spine") - up * 0.01f * k },
            new[] { 0.08f * k, 0.135f * k, 0.125f * k }, new[] { B("Hips"), B("Spine") }, white, squashZ: 0.72f);
        Shapes.Tube(shirtP, new[] { P("Hips") - up * 0.06f * k, P("Hips") + up * 0.02f * k, P("Spine") + up * 0.03f * k, P("Chest") + up * 0.04f * k, P("Neck") - up * 0.01f * k },
            new[] { 0.19f * k, 0.176f * k, 0.152f * k, 0.17f * k, 0.07f * k }, new[] { B("Hips"), B("Spine"), B("Chest"), B("Neck") }, white,
            squashZ: 0.7f, capStart: false);
        // neck
        Shapes.Tube(skinP, new[] { P("Neck") - up * 0.02f * k, P("Head") + up * 0.04f * k }, new[] { 0.045f * k, 0.042f * k },
            new[] { B("Neck") }, white);

        foreach (var (side, x) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            string S(string n) => side + n;
            // shoulder ball and arm: sleeve over the upper arm, skin below
            Shapes.Ellipsoid(shirtP, P(S("UpperArm")) + new Vector3(-0.022f * x, -0.004f, 0) * k, new Vector3(0.054f, 0.05f, 0.052f) * k, Quaternion.Identity,
                v => Weights.Two(B(S("Shoulder")), B(S("UpperArm")), 0.5f), white, rings: 10, sides: 16);
            var elbow = P(S("LowerArm")); var wrist = P(S("Hand"));
            var sleeveEnd = l.shortSleeves ? Vector3.Lerp(P(S("UpperArm")), elbow, 0.7f) : Vector3.Lerp(elbow, wrist, 0.85f);
            if (l.shortSleeves)
                Shapes.Tube(shirtP, new[] { P(S("UpperArm")), sleeveEnd }, new[] { 0.057f * k, 0.053f * k }, new[] { B(S("UpperArm")) }, white, capEnd: false);
            else
                Shapes.Tube(shirtP, new[] { P(S("UpperArm")), elbow, sleeveEnd }, new[] { 0.054f * k, 0.046f * k, 0.041f * k },
                    new[] { B(S("UpperArm")), B(S("LowerArm")) }, white, capEnd: false);
            Shapes.Tube(skinP, new[] { P(S("UpperArm")), elbow, wrist }, new[] { 0.048f * k, 0.04f * k, 0.031f * k },
                new[] { B(S("UpperArm")), B(S("LowerArm")) }, white);
            // palm, thumb and four fingers of two bones each
            var hand = P(S("Hand")); var f1 = P(S("Fingers1")); var f2 = P(S("Fingers2"));
            Shapes.Ellipsoid(skinP, Vector3.Lerp(hand, f1, 0.45f), new Vector3(0.022f, 0.05f, 0.043f) * k, Quaternion.Identity,
                v => v.Y < hand.Y - 0.0f ? Weights.One(B(S("Hand"))) : Weights.Two(B(S("Hand")), B(S("LowerArm")), 0.3f), white, rings: 10, sides: 16);
            Shapes.Tube(skinP, new[] { hand + new Vector3(-0.004f * x, -0.03f, 0.035f) * k, hand + new Vector3(-0.012f * x, -0.07f, 0.055f) * k },
                new[] { 0.013f * k, 0.011f * k }, new[] { B(S("Hand")) }, white, ringsPerSeg: 4, sides: 10);
            for (int f = 0; f < 4; f++)
            {
                float z = (-0.024f + f * 0.016f) * k;
                float len = f == 0 || f == 3 ? 0.85f : 1f;
                var a = new Vector3(f1.X, f1.Y + 0.012f * k, f1.Z + z);
                var b = new Vector3(f2.X, f1.Y - (f1.Y - f2.Y) * len, f2.Z + z);
                var tip = b + (b - a) * 0.9f * len;
                Shapes.Tube(skinP, new[] { a, b, tip }, new[] { 0.0095f * k, 0.0088f * k, 0.008f * k }, new[] { B(S("Fingers1")), B(S("Fingers2")) },
                    white, ringsPerSeg: 4, sides: 8, blend: 0.3f);
            }
            // leg in trousers, and the shoe
            var hip = P(S("UpperLeg")); var knee = P(S("LowerLeg")); var ankle = P(S("Foot"));
            // the thigh starts inside the pelvis, open at the top: a dome there would swing out through the hem as the leg
            // swings the other way
            Shapes.Tube(trousersP, new[] { hip + up * 0.02f * k, knee, ankle + up * 0.01f * k }, new[] { 0.08f * k, 0.06f * k, 0.048f * k },
                new[] { B(S("UpperLeg")), B(S("LowerLeg")) }, white, ringsPerSeg: 10, capStart: false);
            Shapes.Ellipsoid(shoesP, ankle + new Vector3(0, -0.045f, 0.05f) * k, new Vector3(0.052f, 0.042f, 0.12f) * k, Quaternion.Identity,
                v => v.Y > ankle.Y - 0.01f * k ? Weights.Two(B(S("Foot")), B(S("LowerLeg")), 0.3f) : Weights.One(B(S("Foot"))), white,
                thetaMax: null);
        }

        // face: head, ears, nose, hair, eyes, mouth, cheeks; one vertex-coloured part so one renderer carries its blend shapes
        var face = new Part();
        var hc = P("Head") + new Vector3(0, 0.112f, 0.008f) * k;
        var hr = new Vector3(0.13f, 0.14f, 0.128f) * k;
        Weights HeadW(Vector3 v) => v.Y < P("Head").Y + 0.02f * k ? Weights.Two(B("Head"), B("Neck"), 0.3f) : Weights.One(B("Head"));
        Shapes.Ellipsoid(face, hc, hr, Quaternion.Identity, HeadW, l.skin, TagHead, rings: 22, sides: 30);
        foreach (var x in new[] { 1f, -1f })
            Shapes.Ellipsoid(face, hc + new Vector3(0.124f * x, -0.008f, -0.005f) * k, new Vector3(0.018f, 0.03f, 0.022f) * k, Quaternion.Identity,
                v => Weights.One(B("Head")), l.skin, rings: 8, sides: 12);
        Shapes.Ellipsoid(face, hc + new Vector3(0, -0.028f, 0.127f) * k, new Vector3(0.016f, 0.018f, 0.014f) * k, Quaternion.Identity,
            v => Weights.One(B("Head")), l.skin, rings: 8, sides: 12);
        // hair: a cap over the skull that reaches lower at the back and sides than over the forehead
        var hairR = hr * new Vector3(1.08f, 1.07f, 1.09f);
        Shapes.Ellipsoid(face, hc + new Vector3(0, 0.006f, -0.006f) * k, hairR, Quaternion.Identity, v => Weights.One(B("Head")), l.hair, TagHair,
            rings: 20, sides: 30, thetaMax: phi =>
            {
                float front = MathF.Max(0, MathF.Cos(phi)); // 1 at the face
                float lowBack = l.longHair ? 2.45f : 2.05f;
                return lowBack - (lowBack - 1.05f) * MathF.Pow(front, 1.6f);
            });
        if (l.longHair)
        {
            // a soft fall of hair down the back and a bun on top
            Shapes.Ellipsoid(face, hc + new Vector3(0, -0.09f, -0.065f) * k, new Vector3(0.12f, 0.13f, 0.07f) * k, Quaternion.Identity,
                v => v.Y < P("Head").Y ? Weights.Two(B("Head"), B("Neck"), 0.4f) : Weights.One(B("Head")), l.hair, TagHair, rings: 14, sides: 24);
            Shapes.Ellipsoid(face, hc + new Vector3(0, 0.11f, -0.07f) * k, new Vector3(0.055f, 0.05f, 0.05f) * k, Quaternion.Identity,
                v => Weights.One(B("Head")), l.hair, TagHair, rings: 10, sides: 16);
        }
        else
        {
            // a tuft over the forehead
            Shapes.Ellipsoid(face, hc + new Vector3(0.03f, 0.085f, 0.075f) * k, new Vector3(0.07f, 0.035f, 0.045f) * k,
                Quaternion.CreateFromYawPitchRoll(0.3f, -0.5f, 0.2f), v => Weights.One(B("Head")), l.hair, TagHair, rings: 10, sides: 16);
        }
        foreach (var (side, x, tag, browTag) in new[] { ("Left", 1f, TagEyeL, TagBrowL), ("Right", -1f, TagEyeR, TagBrowR) })
        {
            var e = P(side + "Eye");
            var at = OnSurface(hc, hr, e.X, e.Y) - new Vector3(0, 0, 0.006f * k);
            Shapes.Ellipsoid(face, at, new Vector3(0.016f, 0.024f, 0.011f) * k, Quaternion.Identity, v => Weights.One(B(side + "Eye")), l.eyes, tag,
                rings: 10, sides: 14);
            Shapes.Ellipsoid(face, at + new Vector3(0.005f * x, 0.009f, 0.009f) * k, new Vector3(0.0055f, 0.0055f, 0.003f) * k, Quaternion.Identity,
                v => Weights.One(B(side + "Eye")), new Vector4(1, 1, 1, 1), tag, rings: 6, sides: 8);
            var cheek = OnSurface(hc, hr, 0.068f * x * k, hc.Y - 0.035f * k) - new Vector3(0, 0, 0.008f * k);
            Shapes.Ellipsoid(face, cheek, new Vector3(0.022f, 0.013f, 0.01f) * k, Quaternion.Identity, v => Weights.One(B("Head")), l.blush,
                TagCheek, rings: 6, sides: 12);
            // brows: a soft dash of darkened hair colour over each eye, the outer end a little lower
            var brow = OnSurface(hc, hr, e.X * 1.06f, e.Y + 0.037f * k) - new Vector3(0, 0, 0.004f * k);
            Shapes.Ellipsoid(face, brow, new Vector3(0.021f, 0.0052f * l.browWeight, 0.0065f) * k,
                Quaternion.CreateFromYawPitchRoll(0.35f * x, -0.15f, -0.16f * x), v => Weights.One(B("Head")), l.hair * new Vector4(0.55f, 0.55f, 0.55f, 1f),
                browTag, rings: 8, sides: 16);
        }
        var mouth = OnSurface(hc, hr, 0, hc.Y - 0.072f * k) - new Vector3(0, 0, 0.007f * k);
        Shapes.Ellipsoid(face, mouth, new Vector3(0.026f, 0.0068f, 0.01f) * k, Quaternion.Identity, v => Weights.One(B("Head")), l.mouth, TagMouth,
            rings: 8, sides: 24);

        return (new() { ("Skin", l.skin, skinP), ("Shirt", l.shirt, shirtP), ("Trousers", l.trousers, trousersP), ("Shoes", l.shoes, shoesP) }, face);
    }

    /// <summary>The point on the head's front surface at (x, y).</summary>
    private static Vector3 OnSurface(Vector3 c, Vector3 r, float x, float y)
    {
        float dx = x / r.X, dy = (y - c.Y) / r.Y;
        float z = r.Z * MathF.Sqrt(MathF.Max(0, 1 - dx * dx - dy * dy));
        return new Vector3(x, y, c.Z + z);
    }

    /// <summary>The face's blend shapes, weight 100 at full: "A" opens the mouth and drops the jaw a little, "Blink" closes
    /// the eyes; "Smile", "Frown" and "MouthO" shape the mouth, "EyesWide" and "EyesSquint" the eyes, "BrowsUp",
    /// "BrowsDown" (a scowl, inner ends lowest) and "BrowsSad" (inner ends raised) the brows. Expressions mix them.</summary>
    public static (string name, Vector3[] deltas)[] Shapes_(Part face, Skeleton s, float k)
    {
        int n = face.pos.Count;
        var a = new Vector3[n]; var blink = new Vector3[n];
        var smile = new Vector3[n]; var frown = new Vector3[n]; var mouthO = new Vector3[n];
        var wide = new Vector3[n]; var squint = new Vector3[n];
        var browsUp = new Vector3[n]; var browsDown = new Vector3[n]; var browsSad = new Vector3[n];
        // centres and extents of the tagged pieces
        Vector3 Centre(int tag) { var sum = Vector3.Zero; int c = 0; for (int i = 0; i < n; i++) if (face.tags[i] == tag) { sum += face.pos[i]; c++; } return sum / Math.Max(c, 1); }
        float HalfWidth(int tag, Vector3 c) { float w = 1e-6f; for (int i = 0; i < n; i++) if (face.tags[i] == tag) w = MathF.Max(w, MathF.Abs(face.pos[i].X - c.X)); return w; }
        var mc = Centre(TagMouth); var el = Centre(TagEyeL); var er = Centre(TagEyeR);
        var bl = Centre(TagBrowL); var br = Centre(TagBrowR);
        float mw = HalfWidth(TagMouth, mc), bw = HalfWidth(TagBrowL, bl);
        for (int i = 0; i < n; i++)
        {
            var p = face.pos[i];
            switch (face.tags[i])
            {
                case TagMouth:
                {
                    a[i] = new Vector3((p.X - mc.X) * -0.2f, (p.Y - mc.Y) * 2.6f - 0.008f * k, 0.001f * k);
                    float u = (p.X - mc.X) / mw, u2 = u * u;
                    // corners up, and the lower lip drops in the middle: an open smile that reads from across a room
                    float lower = p.Y < mc.Y ? (1 - u2) * 0.009f * k : 0f;
                    smile[i] = new Vector3((p.X - mc.X) * 0.16f, 0.016f * k * u2 - 0.003f * k - lower, 0.0005f * k);
                    frown[i] = new Vector3((p.X - mc.X) * -0.04f, -0.013f * k * u2 + 0.003f * k, 0);
                    mouthO[i] = new Vector3((p.X - mc.X) * -0.45f, (p.Y - mc.Y) * 2.2f - 0.004f * k, 0.001f * k);
                    break;
                }
                case TagEyeL or TagEyeR:
                {
                    var c = face.tags[i] == TagEyeL ? el : er;
                    blink[i] = new Vector3(0, (c.Y - 0.004f * k - p.Y) * 0.9f, 0);
                    wide[i] = new Vector3((p.X - c.X) * 0.12f, (p.Y - c.Y) * 0.32f, 0);
                    // the lower lid rises: a happy, narrowed eye
                    squint[i] = new Vector3(0, MathF.Max(0, c.Y + 0.002f * k - p.Y) * 0.7f, 0);
                    break;
                }
                case TagBrowL or TagBrowR:
                {
                    var c = face.tags[i] == TagBrowL ? bl : br;
                    // 0 at the brow's inner end (toward the nose), 1 at its outer end
                    float t = Math.Clamp((MathF.Abs(p.X) - (MathF.Abs(c.X) - bw)) / (2 * bw), 0, 1);
                    browsUp[i] = new Vector3(0, 0.013f * k, 0.001f * k);
                    browsDown[i] = new Vector3((c.X > 0 ? -1 : 1) * 0.004f * k * (1 - t), -0.004f * k - 0.013f * k * (1 - t), 0.001f * k);
                    browsSad[i] = new Vector3(0, 0.014f * k * (1 - t) - 0.004f * k * t, 0);
                    break;
                }
                case TagCheek:
                    smile[i] = new Vector3(0, 0.004f * k, 0.001f * k);
                    break;
                case TagHead:
                    float below = Math.Clamp((mc.Y - p.Y) / (0.05f * k), 0, 1);
                    float front = Math.Clamp((p.Z - (mc.Z - 0.08f * k)) / (0.08f * k), 0, 1);
                    a[i] = new Vector3(0, -0.012f * k * below * front, 0);
                    mouthO[i] = a[i] * 0.6f;
                    break;
            }
        }
        return new[]
        {
            ("A", a), ("Blink", blink), ("Smile", smile), ("Frown", frown), ("MouthO", mouthO), ("EyesWide", wide), ("EyesSquint", squint),
            ("BrowsUp", browsUp), ("BrowsDown", browsDown), ("BrowsSad", browsSad),
        };
    }
}
