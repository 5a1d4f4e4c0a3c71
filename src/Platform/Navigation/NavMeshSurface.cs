namespace Empina.Platform.Navigation;

/// <summary>
/// Holds a scene's navigation mesh and makes it the active one while the component is on; the mesh goes with
/// the scene. Give it <see cref="Data"/>, or a <see cref="NavMeshBuilder"/> with <see cref="Build"/>.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public NavMeshData? Data;

    /// <summary>Builds the mesh from the builder's walkable areas and makes it active when this surface is on.</summary>
    public NavMeshData Build(NavMeshBuilder builder)
    {
        Data = builder.Build();
        if (IsActiveAndEnabled)
        {
            NavMesh.SetActive(Data);
        }
        return Data;
    }

    public override void OnSwitchedOn()
    {
        if (Data != null)
        {
            NavMesh.SetActive(Data);
        }
    }

    public override void OnSwitchedOff()
    {
        if (Data != null && NavMesh.ActiveData == Data)
        {
            NavMesh.SetActive(null);
        }
    }
}
