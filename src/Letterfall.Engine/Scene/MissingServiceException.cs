namespace Letterfall.Engine;

/// <summary>A component asked the scene for a service the host did not wire (see <see cref="Scene.Require{T}"/>).</summary>
public sealed class MissingServiceException(string service) : Exception($"missing service {service}")
{
    public string Service { get; } = service;
}
