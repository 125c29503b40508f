/*
 * Builds the geometry of one monster from a Skin and returns it as a CharacterModel. Build works
 * out the head-body ellipsoid first, because its centre, radii and surface function are what the
 * later steps place their pieces against. Face, Top, Fur and Tail then append shapes to the
 * model's builders, picked by part path, while Build adds belly, arms and feet itself. No mesh is
 * finished here; that happens when the model's Meshes or DeadMeshes are enumerated.
 */
using System.Numerics;
using Letterfall.Engine;

namespace Letterfall.Game;

/// <summary>
/// Builds a monster: one big round head-body with the face, a belly patch on the torso, stubby
/// arms, round feet, and what the skin grows on top. Character space: feet on y = 0, the face
/// towards the camera (-z), the character's "_L" parts on the screen's left (-x).
/// </summary>
internal static class MonsterArt
{
    /// <summary>
    /// These paths are the dictionary keys of CharacterModel, compared ordinally. A different
    /// spelling would start a second builder instead of adding to the same part.
    /// </summary>
    public const string Head = "Body/Head", Spine = "Body/Spine", ArmL = "Body/Arm_L", ArmR = "Body/Arm_R", LegL = "Body/Leg_L", LegR = "Body/Leg_R";

    /// <summary>Centre and radius of the head-body sphere, matching the template's colliders.</summary>
    public static readonly Vector3 Center = new(0, 0.74f, 0);
    public const float Radius = 0.62f;

    /// <summary>
    /// Starts a fresh model on each call; detail goes to its mesh builders and changes no position
    /// or size here.
    /// </summary>
    public static CharacterModel Build(Skin s, float detail = 1f)
    {
        var m = new CharacterModel(detail);
        var radii = new Vector3(Radius, Radius * s.Tall, Radius);
        // Raising the centre by the extra half-height keeps the underside at one level for any
        // Tall. With Tall 1.2 the centre is 0.864 and the half-height 0.744, so the bottom stays
        // at 0.12, as with Tall 1, and the fixed feet still meet the body.
        var center = Center + new Vector3(0, Radius * (s.Tall - 1f), 0);

        (Vector3 P, Vector3 N) Surf(float yaw, float pitch, float inset = 0f)
        {
            var d = MeshBuilder.Dir(yaw, pitch);
            // The normal of an ellipsoid at d * radii is along d / radii, not along d. The two
            // agree only where the radii are equal, so a tall skin needs this for its features to
            // stand square on the surface.
            var n = Vector3.Normalize(d / radii);
            // A positive inset moves the point inwards along the normal, which buries the root of
            // a horn or ear so no gap shows at its base.
            return (center + d * radii - n * inset, n);
        }

        // Head-body: a soft top-lit gradient, a touch darker towards the feet.
        var light = s.Body.Scaled(1.06f);
        // Halfway up, d.Y = 0 gives a blend of 0.5, midway between the two shades. Spotted runs on
        // the result, so stripes lie over the gradient.
        var dark = s.Body.Scaled(0.86f);
        m.Lit(Head).AddEllipsoid(Matrix4x4.CreateTranslation(center), radii, s.Body,
            d => Spotted(s, d, Color.Lerp(dark, light, MathUtil.Clamp01(0.5f + 0.5f * d.Y))));

        // Belly patch on the torso, bulging a little at the bottom front.
        var (bp, bn) = Surf(0, -45);
        // The centre is sunk 0.27 and the ellipsoid is 0.30 deep, so only a shallow 0.03 stands
        // out of the body. Changing one number without the other makes the patch vanish or swell.
        var bellyFrame = MeshBuilder.Frame(bp - bn * 0.27f, bn);
        m.Lit(Spine).AddEllipsoid(bellyFrame, new Vector3(0.49f, 0.34f, 0.30f), s.Belly,
            d => Color.Lerp(s.Belly.Scaled(0.93f), s.Belly, MathUtil.Clamp01(0.6f + 0.4f * d.Y)));

        // Passing Surf along lets face and head features follow Tall without working out the
        // ellipsoid again.
        Face(m, s, Surf);
        Top(m, s, Surf, center, radii);
        if (s.Fur) Fur(m, s, center, radii);
        if (s.Tail) Tail(m, s, center);

        // Arms: hang from the sides, rounded ends; long-armed skins reach the ground.
        foreach (int side in new[] { -1, 1 })
        {
            string part = side < 0 ? ArmL : ArmR;
            // Arms = 1 adds nothing. Arms = 1.5 gives 0.21: the third point drops by half of that
            // and the hand by all of it, so with Tall 1 the hand centre goes from 0.38 down to
            // 0.17.
            float drop = (s.Arms - 1f) * 0.42f;
            // The shoulder lies inside the body, 0.50 out against a radius of 0.62, which hides
            // the start of the arm. It hangs from the shifted centre, so arms rise with taller
            // skins.
            var sh = center + new Vector3(side * 0.50f, -0.02f, 0.04f);
            var path = new List<Vector3>
            {
                sh,
                sh + new Vector3(side * 0.15f, -0.10f, -0.02f),
                sh + new Vector3(side * 0.23f, -0.26f - drop * 0.5f, -0.04f),
                sh + new Vector3(side * 0.25f, -0.34f - drop, -0.06f),
            };
            // One radius per path point, in the same order; a point added to the path needs a
            // radius here too.
            ReadOnlySpan<float> radiiArm = [0.10f, 0.105f, 0.11f, 0.115f];
            m.Lit(part).AddTube(Matrix4x4.Identity, path, radiiArm, s.Body,
                t => Color.Lerp(s.Body, s.Body.Scaled(0.9f), t));
            // Claws depend on the ear type, as the skin has no flag of its own for them here. They
            // are centred 0.1 below the hand point, so they start within its 0.115 radius and poke
            // out beneath.
            if (s.Top == MonsterTop.BearEars)
            {
                // Little pads of claws for the bear.
                var tip = path[^1];
                for (int k = -1; k <= 1; k++)
                    m.Lit(part).AddEllipsoid(Matrix4x4.CreateTranslation(tip + new Vector3(side * 0.02f + k * 0.035f, -0.1f, -0.05f)),
                        new Vector3(0.025f, 0.03f, 0.025f), Palette.Claw, null, 10);
            }
        }

        // Feet: round and forward, darker than the body.
        foreach (int side in new[] { -1, 1 })
        {
            string part = side < 0 ? LegL : LegR;
            // The negative sign turns the toes outwards on both sides. Rotation comes before
            // translation, so each foot turns about its own centre and not about the character's
            // origin.
            var rot = Matrix4x4.CreateRotationY(-side * 10f * MathUtil.Deg2Rad);
            var f = rot * Matrix4x4.CreateTranslation(side * 0.26f, 0.095f, -0.08f);
            m.Lit(part).AddEllipsoid(f, new Vector3(0.18f, 0.1f, 0.23f), s.Feet,
                d => Color.Lerp(s.Feet.Scaled(0.85f), s.Feet.Scaled(1.05f), MathUtil.Clamp01(0.5f + 0.6f * d.Y)));
            // A stub of leg, so a fallen monster shows where the foot belongs.
            m.Lit(part).AddTube(Matrix4x4.Identity,
                new[] { new Vector3(side * 0.24f, 0.36f, 0.02f), new Vector3(side * 0.26f, 0.14f, -0.02f) },
                new[] { 0.11f, 0.12f }, s.Body.Scaled(0.92f));
        }
        return m;
    }

    /// <summary>
    /// Picks the final colour for direction d on the head-body: c unchanged, or c pulled 85%
    /// towards the accent so that a trace of the gradient stays in the stripe.
    /// </summary>
    static Color Spotted(Skin s, Vector3 d, Color c)
    {
        if (!s.Spots) return c;
        // Soft stripes on the back and crown, away from the face.
        if (d.Z < -0.35f && d.Y < 0.75f) return c;
        // Mixing X and Y slants the bands, and they are not mirrored left to right: at Y = 0, X =
        // 0.2 gives sin(1.8) = 0.97 and a stripe, while X = -0.2 gives -0.97 and none.
        float band = MathF.Sin(d.X * 9f + d.Y * 3f);
        return band > 0.55f ? Color.Lerp(c, s.Accent, 0.85f) : c;
    }

    /// <summary>
    /// A named delegate is used because Func cannot carry a default value, and many callers leave
    /// inset out.
    /// </summary>
    delegate (Vector3 P, Vector3 N) SurfFn(float yaw, float pitch, float inset = 0f);

    static void Face(CharacterModel m, Skin s, SurfFn surf)
    {
        // Big eyes set wide, pupils low and inward: the look of the reference monster.
        foreach (int side in new[] { -1, 1 })
        {
            var (p, n) = surf(side * 22f, 16f);
            // Eye scales the look by the room the pupil has: sideways 0.35 * 0.158 * (1 - 0.64) *
            // 0.75, about 0.015, and downwards about 0.016. Flipping the sign with side mirrors
            // the gaze.
            m.Eye(Head, p, n, 0.158f, 0.2f, new Vector2(-side * 0.35f, -0.3f), 0.64f, s.Pupil, 0.55f);
            // Place, size and sink must equal those given to Eye. The lid reaches 1.45 eye depths
            // forward, while the pupil ends at 1.22 at most, so the lid covers it only when both
            // share one centre.
            m.DeadEye(Head, p, n, 0.158f, 0.2f, s.Pupil, 0.55f);
            var (cp, cn) = surf(side * 43f, -4f);
            m.Blush(Head, cp, cn, 0.085f, 0.048f, s.Cheek);
        }

        // Open mouth: a dark oval, a pink tongue, two white fangs hanging from the top lip.
        var (mp, mn) = surf(0, -12f);
        var mf = MeshBuilder.Frame(mp - mn * 0.025f, mn);
        m.Lit(Head).AddEllipsoid(mf, new Vector3(0.15f, 0.075f, 0.045f), s.Mouth, null, 16);
        var right = Vector3.TransformNormal(Vector3.UnitX, mf);
        var up = Vector3.TransformNormal(Vector3.UnitY, mf);
        // Lies just in front of the mouth oval: its face is 0.018 above the skin point, where the
        // oval, curving away 0.035 below its centre, reaches about 0.015. Sinking it further would
        // hide it in the mouth.
        m.Lit(Head).AddEllipsoid(MeshBuilder.Frame(mp - up * 0.035f - mn * 0.012f, mn), new Vector3(0.085f, 0.038f, 0.03f), Palette.Tongue, null, 14);
        foreach (int side in new[] { -1, 1 })
        {
            // At 0.08 from the middle the oval's edge is about 0.063 up, so a root at 0.055 sits
            // just under the lip.
            var root = mp + right * side * 0.08f + up * 0.055f + mn * 0.006f;
            m.Lit(Head).AddCone(Matrix4x4.Identity, root, root - up * 0.075f + mn * 0.004f, 0.024f, Palette.Fang, 10);
        }
        if (s.Whiskers)
            foreach (int side in new[] { -1, 1 })
                for (int k = -1; k <= 1; k++)
                {
                    var (wp, wn) = surf(side * 34f, -10f + k * 5f);
                    // The offset is in character axes, not along the normal, so whiskers spread
                    // sideways on any head shape; k fans them up and down.
                    var end = wp + new Vector3(side * 0.2f, k * 0.04f, -0.05f);
                    m.Lit(Head).AddTube(Matrix4x4.Identity, new[] { wp - wn * 0.01f, end }, new[] { 0.007f, 0.004f }, Palette.Whisker, null, true, true, 6);
                }
    }

    /// <summary>
    /// Adds the head ornament selected by s.Top, into the head's lit builder so that it moves with
    /// the head. A value with no case adds nothing.
    /// </summary>
    static void Top(CharacterModel m, Skin s, SurfFn surf, Vector3 center, Vector3 radii)
    {
        var acc = s.Accent;
        var head = m.Lit(Head);
        switch (s.Top)
        {
            case MonsterTop.Horns:
            case MonsterTop.DevilHorns:
            {
                bool devil = s.Top == MonsterTop.DevilHorns;
                foreach (int side in new[] { -1, 1 })
                {
                    var (p, n) = surf(side * (devil ? 30f : 40f), devil ? 55f : 50f, 0.06f);
                    var outward = new Vector3(side, 0, 0);
                    float len = devil ? 0.34f : 0.26f;
                    // Both horn kinds share this curve and differ in the last point. A devil horn
                    // ends 0.068 outwards and 0.153 up beyond the normal, a plain one 0.117
                    // outwards and 0.052 up.
                    var path = new[]
                    {
                        p,
                        p + n * len * 0.45f + outward * len * 0.08f,
                        p + n * len * 0.8f + outward * len * 0.25f + Vector3.UnitY * len * 0.1f,
                        p + n * len + outward * len * (devil ? 0.2f : 0.45f) + Vector3.UnitY * len * (devil ? 0.45f : 0.2f),
                    };
                    head.AddTube(Matrix4x4.Identity, path, new[] { devil ? 0.1f : 0.09f, 0.065f, 0.035f, 0.008f }, acc,
                        t => Color.Lerp(acc.Scaled(0.88f), acc.Scaled(1.05f), t));
                }
                break;
            }
            case MonsterTop.Antennae:
                foreach (int side in new[] { -1, 1 })
                {
                    var (p, n) = surf(side * 20f, 62f, 0.03f);
                    var tip = p + n * 0.3f + new Vector3(side * 0.12f, 0.08f, 0);
                    head.AddTube(Matrix4x4.Identity, new[] { p, p + n * 0.16f + new Vector3(side * 0.02f, 0, 0), tip }, new[] { 0.035f, 0.025f, 0.022f }, s.Body.Scaled(0.9f));
                    head.AddSphere(tip, 0.07f, acc, 16);
                }
                break;
            case MonsterTop.Spikes:
                // A crest of soft spikes over the crown, tallest in the middle.
                for (int k = -2; k <= 2; k++)
                {
                    var (p, n) = surf(k * 19f, 66f - MathF.Abs(k) * 6f, 0.04f);
                    // Length follows thickness: the middle spike is 0.11 thick and 0.253 long, the
                    // outer ones 0.08 and 0.184.
                    float size = 0.11f - MathF.Abs(k) * 0.015f;
                    var tip = p + Vector3.Normalize(n + new Vector3(k * 0.1f, 0.25f, 0)) * size * 2.3f;
                    head.AddCone(Matrix4x4.Identity, p, tip, size, acc, 12);
                }
                break;
            case MonsterTop.BunnyEars:
                foreach (int side in new[] { -1, 1 })
                {
                    var (p, n) = surf(side * 22f, 68f, 0.05f);
                    var dir = Vector3.Normalize(n + new Vector3(side * 0.25f, 0.6f, 0.05f));
                    var f = MeshBuilder.Frame(p + dir * 0.28f, -Vector3.UnitZ) ;
                    var tilt = Matrix4x4.CreateRotationZ(-side * 0.32f);
                    // Tilts the ear outwards about its own centre, then lifts it 0.27 along dir.
                    // With a half-height of 0.3 its lower end still overlaps the head.
                    var ear = tilt * Matrix4x4.CreateTranslation(p + dir * 0.27f);
                    head.AddEllipsoid(ear, new Vector3(0.1f, 0.3f, 0.07f), s.Body);
                    // The offset is applied before the ear's matrix, so the lining tilts with the
                    // ear. It reaches 0.08 forward against the ear's 0.07, which keeps it visible.
                    head.AddEllipsoid(Matrix4x4.CreateTranslation(0, 0.01f, -0.045f) * ear, new Vector3(0.06f, 0.23f, 0.035f), acc, null, 14);
                    _ = f;
                }
                break;
            case MonsterTop.OneHorn:
            {
                var (p, n) = surf(0, 70f, 0.05f);
                var dir = Vector3.Normalize(n + new Vector3(0, 0.3f, -0.15f));
                var path = new[] { p, p + dir * 0.14f, p + dir * 0.28f, p + dir * 0.4f };
                // The shade flips along the length to draw rings; 26 radians is a little over four
                // sine periods.
                head.AddTube(Matrix4x4.Identity, path, new[] { 0.09f, 0.065f, 0.035f, 0.006f }, acc,
                    t => MathF.Sin(t * 26f) > 0.2f ? acc : acc.Scaled(0.85f));
                break;
            }
            case MonsterTop.Smoke:
            {
                // A puffy cloud sitting on the crown, with two small puffs drifting off.
                var puffs = new (float yaw, float pitch, float r, float lift)[]
                {
                    (0, 88, 0.2f, 0.05f), (-35, 62, 0.16f, 0.02f), (35, 62, 0.16f, 0.02f), (0, 55, 0.15f, 0.0f),
                    (-20, 75, 0.15f, 0.08f), (20, 75, 0.14f, 0.09f), (180, 62, 0.15f, 0.02f),
                };
                foreach (var (yaw, pitch, r, lift) in puffs)
                {
                    var (p, n) = surf(yaw, pitch);
                    // Each centre must stay less than r above the skin or the puff floats free.
                    // The puff at (20, 75) is the tightest: 0.14 * 0.35 + 0.09 = 0.139 against a
                    // radius of 0.14.
                    head.AddSphere(p + n * (r * 0.35f + lift), r, acc);
                }
                // Measured from radii.Y so the drifting puffs clear the crown of a tall skin as
                // well.
                head.AddSphere(center + new Vector3(0.42f, radii.Y + 0.22f, 0.05f), 0.07f, acc, 12);
                head.AddSphere(center + new Vector3(0.55f, radii.Y + 0.33f, 0.05f), 0.045f, acc, 12);
                break;
            }
            case MonsterTop.CatEars:
                foreach (int side in new[] { -1, 1 })
                {
                    // Flat triangular ears: a tapered tube pressed thin front to back.
                    var (p, n) = surf(side * 38f, 50f, 0.06f);
                    var tip = p + Vector3.Normalize(n + new Vector3(side * 0.15f, 0.55f, 0)) * 0.32f;
                    // Moving p to the origin before scaling keeps the root in place. Scaling Z
                    // directly would also drag the whole ear towards z = 0.
                    var flat = Matrix4x4.CreateTranslation(-p) * Matrix4x4.CreateScale(1f, 1f, 0.42f) * Matrix4x4.CreateTranslation(p);
                    head.AddTube(flat, new[] { p, Vector3.Lerp(p, tip, 0.55f), tip }, new[] { 0.17f, 0.09f, 0.015f }, side < 0 ? acc : s.Body, null, true, true, 14);
                    // Pink inner ear on the camera's side.
                    var inner = Vector3.Lerp(p, tip, 0.12f) + new Vector3(0, 0, -0.06f);
                    var innerTip = Vector3.Lerp(p, tip, 0.82f) + new Vector3(0, 0, -0.035f);
                    var flatIn = Matrix4x4.CreateTranslation(-inner) * Matrix4x4.CreateScale(1f, 1f, 0.35f) * Matrix4x4.CreateTranslation(inner);
                    head.AddTube(flatIn, new[] { inner, Vector3.Lerp(inner, innerTip, 0.5f), innerTip }, new[] { 0.1f, 0.055f, 0.01f }, Palette.InnerEar, null, true, true, 12);
                }
                // A little pink nose above the mouth.
                {
                    var (np, nn) = surf(0, -4f);
                    head.AddEllipsoid(MeshBuilder.Frame(np - nn * 0.01f, nn), new Vector3(0.04f, 0.027f, 0.03f), Palette.Nose, null, 12);
                }
                break;
            case MonsterTop.Plume:
            {
                var colors = new[] { acc, Palette.PlumeGold, Palette.PlumePink };
                for (int k = 0; k < 3; k++)
                {
                    float yaw = (k - 1) * 22f;
                    var (p, n) = surf(yaw, 72f, 0.04f);
                    // Leans the feather outwards, up and back. The path adds 0.2, 0.55 and then
                    // all of it, so the feather leaves along the normal and curves more towards
                    // the tip.
                    var bend = new Vector3((k - 1) * 0.18f, 0.32f, 0.18f);
                    var path = new[] { p, p + n * 0.12f + bend * 0.2f, p + n * 0.22f + bend * 0.55f, p + n * 0.26f + bend };
                    var c = colors[k];
                    head.AddTube(Matrix4x4.Identity, path, new[] { 0.03f, 0.07f, 0.075f, 0.02f }, c,
                        t => Color.Lerp(c.Scaled(0.85f), c.Scaled(1.08f), t));
                }
                break;
            }
            case MonsterTop.Tufts:
            {
                var fluff = acc;
                // A big soft forelock of tufts, longest in the middle, curling forward.
                for (int k = 0; k < 7; k++)
                {
                    float yaw = (k - 3) * 13f;
                    var (p, n) = surf(yaw, 70f - MathF.Abs(k - 3) * 4f, 0.04f);
                    // k - 3 runs from -3 to 3, so the length falls from 0.3 in the middle to 0.165
                    // at the ends.
                    float len = 0.3f - MathF.Abs(k - 3) * 0.045f;
                    var tip = p + Vector3.Normalize(n + new Vector3((k - 3) * 0.18f, 0.5f, -0.15f)) * len;
                    head.AddCone(Matrix4x4.Identity, p, tip, 0.075f, fluff, 10);
                }
                foreach (int side in new[] { -1, 1 })
                    for (int k = 0; k < 3; k++)
                    {
                        var (p, n) = surf(side * 72f, -8f + (k - 1) * 12f, 0.03f);
                        var tip = p + Vector3.Normalize(n + new Vector3(side * 0.3f, (k - 1) * 0.25f, 0)) * 0.16f;
                        head.AddCone(Matrix4x4.Identity, p, tip, 0.055f, fluff, 10);
                    }
                break;
            }
            case MonsterTop.Nubs:
                foreach (int side in new[] { -1, 1 })
                {
                    var (p, n) = surf(side * 28f, 66f, 0.02f);
                    // The stalk ends at 0.1, inside the ball that spans 0.075 to 0.205 along the
                    // same normal, so its end is hidden.
                    head.AddTube(Matrix4x4.Identity, new[] { p, p + n * 0.1f }, new[] { 0.05f, 0.045f }, s.Body.Scaled(0.95f), null, true, false);
                    head.AddSphere(p + n * 0.14f, 0.065f, acc, 14);
                }
                break;
            case MonsterTop.BearEars:
                foreach (int side in new[] { -1, 1 })
                {
                    var (p, n) = surf(side * 42f, 50f, 0.02f);
                    // Weighting the normal by only 0.3 against -Z turns the round ears towards the
                    // camera instead of along the slope of the head.
                    var f = MeshBuilder.Frame(p + n * 0.07f, Vector3.Normalize(n * 0.3f - Vector3.UnitZ));
                    head.AddEllipsoid(f, new Vector3(0.15f, 0.15f, 0.08f), s.Body.Scaled(0.92f));
                    head.AddEllipsoid(Matrix4x4.CreateTranslation(0, -0.01f, -0.05f) * f, new Vector3(0.09f, 0.09f, 0.04f), acc, null, 14);
                }
                break;
        }
    }

    static void Fur(CharacterModel m, Skin s, Vector3 center, Vector3 radii)
    {
        // Shaggy tufts spread evenly (golden-angle spiral) over the back and crown, none on the face.
        const int count = 110;
        var head = m.Lit(Head);
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < count; i++)
        {
            // Equal steps in height cover equal areas of a sphere, so tufts do not crowd at the
            // poles. The half step keeps y between about -0.991 and 0.991, and r above zero.
            float y = 1f - 2f * (i + 0.5f) / count;
            float r = MathF.Sqrt(1 - y * y);
            float a = golden * i;
            var d = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            if (d.Z < -0.25f && d.Y > -0.6f) continue;   // the face and belly stay smooth
            if (d.Y < -0.75f) continue;
            // Same surface formula as in Build, but starting from a direction vector instead of
            // yaw and pitch.
            var n = Vector3.Normalize(d / radii);
            var p = center + d * radii - n * 0.03f;
            // The downward pull combs the fur towards the ground.
            var tip = p + Vector3.Normalize(n + new Vector3(0, -0.35f, 0)) * 0.09f;
            head.AddTuft(p, tip, 0.055f, (i % 3 == 0) ? s.Body.Scaled(0.85f) : s.Body.Scaled(0.95f));
        }
    }

    static void Tail(CharacterModel m, Skin s, Vector3 center)
    {
        // With Tall 1 this point is about 0.67 from the centre, just outside the 0.62 body; the
        // tube's 0.08 radius bridges the gap.
        var b = center + new Vector3(0.15f, -0.42f, 0.5f);
        var path = new[] { b, b + new Vector3(0.22f, 0.02f, 0.12f), b + new Vector3(0.4f, 0.25f, 0.12f), b + new Vector3(0.42f, 0.55f, 0.05f), b + new Vector3(0.34f, 0.7f, 0f) };
        bool devil = s.Top == MonsterTop.DevilHorns;
        // A devil tail narrows to 0.03 and keeps the body colour, since the accent cone below
        // forms its tip; other tails stay thick and colour the last fifth instead.
        m.Lit(Spine).AddTube(Matrix4x4.Identity, path, new[] { 0.08f, 0.065f, 0.055f, 0.05f, devil ? 0.03f : 0.055f }, s.Body,
            t => t > 0.8f && !devil ? s.Accent : s.Body);
        if (devil) m.Lit(Spine).AddCone(Matrix4x4.Identity, path[^1], path[^1] + new Vector3(-0.05f, 0.14f, -0.02f), 0.08f, s.Accent, 10);
    }
}
