namespace Vantle.Platform.Ar.Places;

/// <summary>What a box's faces are made of, which the camera picture shows as their texture; plain paint shows none.</summary>
public enum Surface
{
    Plain,
    Wood,
    Fabric,
    Plaster,
    Grass,
    Asphalt,
    Paving,
    Leaves,
    Books,
}
