namespace Letterfall.Game;

/// <summary>A ball or plank that becomes deadly (and sets off bombs) once it has started to move.</summary>
public interface IFlyingBody
{
    bool isFly { get; }
}
