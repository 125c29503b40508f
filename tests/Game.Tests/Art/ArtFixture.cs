using Letterfall.Engine;

namespace Letterfall.Game.Tests;

/// <summary>The game's pictures on the real content folder, shared by the art tests (painting is the slow part).</summary>
static class ArtFixture
{
    public static readonly string ContentRoot = Resources.FindContentRoot();

    public static readonly Typeface Face = Typeface.FromContent(ContentRoot);

    static ArtFixture() => ComponentTypes.Register(typeof(Palette).Assembly);

    public static readonly SpriteLibrary Library = NewLibrary();

    /// <summary>A library of its own, whose pictures are not painted yet.</summary>
    public static SpriteLibrary NewLibrary() => new(ContentRoot, Face, SpriteArt.Kinds());
}
