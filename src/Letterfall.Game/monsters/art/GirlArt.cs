using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Builds the girl: a big head with a brown bob, fringe and a yellow bow, dark doll eyes and
/// rosy cheeks, a pink dress spun on a lathe with white trim, thin arms and legs, little red
/// shoes. Character space as for the monster: feet on y = 0, facing -z.
/// </summary>
internal static class GirlArt
{
    public const string Head = "Body/Head", Spine = "Body/Spine", ArmL = "Body/Arm_L", ArmR = "Body/Arm_R", LegL = "Body/Leg_L", LegR = "Body/Leg_R";

    public static readonly Vector3 HeadCenter = new(0, 1.2f, 0);
    static readonly Vector3 HeadRadii = new(0.275f, 0.26f, 0.255f);

    static readonly Color Skin = Palette.GirlSkin, Hair = Palette.GirlHair, Dress = Palette.GirlDress, Trim = Palette.GirlTrim,
        Bow = Palette.GirlBow, Shoe = Palette.GirlShoe;

    public static CharacterModel Build(float detail = 1f)
    {
        var m = new CharacterModel(detail);
        HeadAndHair(m);
        Face(m);
        DressAndBody(m);
        Limbs(m);
        return m;
    }

    static (Vector3 P, Vector3 N) Surf(float yaw, float pitch, float inset = 0f)
    {
        var d = MeshBuilder.Dir(yaw, pitch);
        var n = Vector3.Normalize(d / HeadRadii);
        return (HeadCenter + d * HeadRadii - n * inset, n);
    }

    static void HeadAndHair(CharacterModel m)
    {
        var head = m.Lit(Head);
        head.AddEllipsoid(Matrix4x4.CreateTranslation(HeadCenter), HeadRadii, Skin,
            d => Color.Lerp(Skin.Scaled(0.95f), Skin, MathUtil.Clamp01(0.6f + 0.5f * d.Y)));
        // Neck, tucked into the collar.
        head.AddTube(Matrix4x4.Identity, new[] { HeadCenter + new Vector3(0, -0.18f, 0.02f), HeadCenter + new Vector3(0, -0.3f, 0.02f) }, new[] { 0.055f, 0.06f }, Skin.Scaled(0.94f));

        Color HairShade(Vector3 d) => Color.Lerp(Hair.Scaled(0.8f), Hair.Scaled(1.12f), MathUtil.Clamp01(0.5f + 0.6f * d.Y));
        // The helmet of hair over the crown and back; the face shows in front.
        head.AddEllipsoid(Matrix4x4.CreateTranslation(HeadCenter + new Vector3(0, 0.045f, 0.05f)), new Vector3(0.305f, 0.29f, 0.285f), Hair, HairShade);
        // Fringe: soft locks across the forehead.
        for (int k = -2; k <= 2; k++)
        {
            var (p, n) = Surf(k * 17f, 40f - MathF.Abs(k) * 4f, -0.005f);
            var f = MeshBuilder.Frame(p, n, k * 12f);
            head.AddEllipsoid(f, new Vector3(0.075f, 0.1f, 0.045f), Hair, HairShade, 14);
        }
        // Bob at the sides, falling to the chin, and two bunches that puff out.
        foreach (int side in new[] { -1, 1 })
        {
            head.AddEllipsoid(Matrix4x4.CreateTranslation(HeadCenter + new Vector3(side * 0.235f, -0.07f, 0.04f)), new Vector3(0.1f, 0.2f, 0.17f), Hair, HairShade);
            head.AddEllipsoid(Matrix4x4.CreateRotationZ(side * 0.5f) * Matrix4x4.CreateTranslation(HeadCenter + new Vector3(side * 0.31f, -0.12f, 0.08f)), new Vector3(0.11f, 0.14f, 0.12f), Hair, HairShade);
        }

        // Yellow bow on the top right: two flared loops either side of a round knot.
        var (bp, bn) = Surf(34f, 58f, -0.01f);
        var bow = MeshBuilder.Frame(bp + bn * 0.035f, Vector3.Normalize(bn * 0.35f - Vector3.UnitZ), -22f);
        var knot = Vector3.Transform(Vector3.Zero, bow);
        var right = Vector3.TransformNormal(Vector3.UnitX, bow);
        var up = Vector3.TransformNormal(Vector3.UnitY, bow);
        foreach (int side in new[] { -1, 1 })
        {
            // Loops flare up and out, ribbon tails hang down and out.
            var dir = Vector3.Normalize(right * side + up * 0.45f);
            var path = new[] { knot, knot + dir * 0.06f, knot + dir * 0.115f, knot + dir * 0.145f };
            head.AddTube(Matrix4x4.Identity, path, new[] { 0.024f, 0.058f, 0.068f, 0.045f }, Bow,
                t => Color.Lerp(Bow.Scaled(0.82f), Bow.Scaled(1.04f), t));
            var tail = Vector3.Normalize(right * side * 0.55f - up);
            head.AddTube(Matrix4x4.Identity, new[] { knot, knot + tail * 0.07f, knot + tail * 0.1f }, new[] { 0.02f, 0.026f, 0.02f }, Bow.Scaled(0.9f), null, true, true, 10);
        }
        head.AddSphere(knot, 0.034f, Bow.Scaled(0.9f), 12);
    }

    static void Face(CharacterModel m)
    {
        var eyeColor = Palette.GirlEye;
        foreach (int side in new[] { -1, 1 })
        {
            var (p, n) = Surf(side * 21f, -6f);
            // Doll eyes: dark ovals with sparkles, no white.
            m.Eye(Head, p, n, 0.052f, 0.068f, Vector2.Zero, 1f, eyeColor, 0.2f, white: false);
            var (cp, cn) = Surf(side * 36f, -24f);
            m.Blush(Head, cp, cn, 0.05f, 0.03f, Palette.GirlCheek);
        }
        var (np, nn) = Surf(0, -17f);
        m.Lit(Head).AddEllipsoid(MeshBuilder.Frame(np - nn * 0.006f, nn), new Vector3(0.018f, 0.014f, 0.016f), Skin.Scaled(0.97f), null, 10);
        var (mp, mn) = Surf(0, -30f);
        m.Lit(Head).AddEllipsoid(MeshBuilder.Frame(mp - mn * 0.004f, mn), new Vector3(0.036f, 0.017f, 0.012f), Palette.GirlLips, null, 10);
    }

    static void DressAndBody(CharacterModel m)
    {
        var spine = m.Lit(Spine);
        // Bodice, then the skirt flaring out to a hem with a white band.
        spine.AddEllipsoid(Matrix4x4.CreateTranslation(0, 0.82f, 0), new Vector3(0.15f, 0.15f, 0.12f), Dress);
        var profile = new[]
        {
            new Vector2(0.0f, 0.32f), new Vector2(0.30f, 0.32f), new Vector2(0.34f, 0.345f), new Vector2(0.335f, 0.37f),
            new Vector2(0.29f, 0.47f), new Vector2(0.22f, 0.6f), new Vector2(0.16f, 0.71f), new Vector2(0.13f, 0.78f), new Vector2(0.0f, 0.8f),
        };
        spine.AddLathe(Matrix4x4.Identity, profile, Dress,
            (t, _) => t > 0.05f && t < 0.3f ? Trim : Color.Lerp(Dress.Scaled(0.88f), Dress, t));
        // Collar: two round white flaps under the chin.
        foreach (int side in new[] { -1, 1 })
            spine.AddEllipsoid(Matrix4x4.CreateRotationZ(-side * 0.5f) * Matrix4x4.CreateTranslation(side * 0.055f, 0.94f, -0.07f),
                new Vector3(0.07f, 0.04f, 0.05f), Trim, null, 14);
        // Buttons down the front.
        for (int k = 0; k < 2; k++)
            spine.AddSphere(new Vector3(0, 0.87f - k * 0.07f, -0.118f), 0.014f, Trim, 10);
    }

    static void Limbs(CharacterModel m)
    {
        foreach (int side in new[] { -1, 1 })
        {
            string arm = side < 0 ? ArmL : ArmR;
            var sh = new Vector3(side * 0.14f, 0.9f, 0);
            var hand = new Vector3(side * 0.24f, 0.6f, -0.03f);
            m.Lit(arm).AddTube(Matrix4x4.Identity, new[] { sh, Vector3.Lerp(sh, hand, 0.5f) + new Vector3(side * 0.015f, 0, 0), hand }, new[] { 0.04f, 0.034f, 0.032f }, Skin);
            m.Lit(arm).AddSphere(hand + new Vector3(0, -0.025f, 0), 0.043f, Skin);
            // Puff sleeve with a white cuff.
            m.Lit(arm).AddEllipsoid(Matrix4x4.CreateRotationZ(side * 0.5f) * Matrix4x4.CreateTranslation(sh + new Vector3(side * 0.03f, -0.03f, 0)), new Vector3(0.075f, 0.07f, 0.075f), Dress);
            m.Lit(arm).AddTube(Matrix4x4.Identity, new[] { sh + new Vector3(side * 0.05f, -0.075f, 0), sh + new Vector3(side * 0.06f, -0.095f, 0) }, new[] { 0.045f, 0.045f }, Trim, null, true, true);

            string leg = side < 0 ? LegL : LegR;
            var hip = new Vector3(side * 0.08f, 0.42f, 0);
            var ankle = new Vector3(side * 0.085f, 0.07f, 0);
            m.Lit(leg).AddTube(Matrix4x4.Identity, new[] { hip, Vector3.Lerp(hip, ankle, 0.55f), ankle }, new[] { 0.045f, 0.038f, 0.034f }, Skin,
                t => t > 0.78f ? Trim : Skin);
            // Shoes: round-toed, red, a strap.
            var sf = Matrix4x4.CreateTranslation(side * 0.085f, 0.045f, -0.03f);
            m.Lit(leg).AddEllipsoid(sf, new Vector3(0.06f, 0.045f, 0.1f), Shoe, d => Color.Lerp(Shoe.Scaled(0.8f), Shoe.Scaled(1.15f), MathUtil.Clamp01(0.5f + 0.6f * d.Y)), 14);
        }
    }
}
