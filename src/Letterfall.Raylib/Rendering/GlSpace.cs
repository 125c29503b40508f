using System.Numerics;

namespace Letterfall.Raylib.Rendering;

/// <summary>
/// The one place where the game's left-handed world (camera along +z) meets OpenGL's
/// right-handed one (camera along −z): z is mirrored. Everything that crosses into raylib goes
/// through here — points, directions, poses, mesh data — and a mirror flips triangle winding,
/// which <see cref="MeshCache"/> undoes when it uploads.
/// </summary>
static class GlSpace
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>A game object-to-world matrix (row vectors) as raylib's matrix for a mirrored mesh.</summary>
    public static Matrix4x4 ModelMatrix(in Matrix4x4 gameLocalToWorld) =>
        // raylib's layout is the transpose of System.Numerics'.
        Matrix4x4.Transpose(MirroredPose(gameLocalToWorld));

    /// <summary>The pose for mirrored mesh data, as row vectors: unmirror, apply the game pose, mirror again.</summary>
    public static Matrix4x4 MirroredPose(in Matrix4x4 gameLocalToWorld) => Mirror * gameLocalToWorld * Mirror;

    /// <summary>raylib's camera for a game camera, and its clip planes.</summary>
    public static Raylib_cs.Camera3D Camera(Letterfall.Engine.Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position + cam.ViewOffset;
        return new Raylib_cs.Camera3D
        {
            Position = Point(pos),
            Target = Point(pos + t.Forward),
            Up = Direction(t.Up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? Raylib_cs.CameraProjection.Orthographic : Raylib_cs.CameraProjection.Perspective,
        };
    }
}
