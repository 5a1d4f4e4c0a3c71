namespace Empina.Platform.Navigation;

/// <summary>
/// Holds a scene's navigation mesh and makes it the active one while the component is on; the mesh goes with
/// the scene. Give it <see cref="data"/>, or a <see cref="NavMeshBuilder"/> with <see cref="Build"/>.
/// </summary>
public sealed class NavMeshSurface : Component
{
    public NavMeshData? data;

    /// <summary>Builds the mesh from the builder's walkable areas and makes it active when this surface is on.</summary>
    public NavMeshData Build(NavMeshBuilder builder)
    {
        data = builder.Build();
        if (isActiveAndEnabled)
        {
            NavMesh.SetActive(data);
        }
        return data;
    }

    public override void OnSwitchedOn()
    {
        if (data != null)
        {
            NavMesh.SetActive(data);
        }
    }

    public override void OnSwitchedOff()
    {
        if (data != null && NavMesh.activeData == data)
        {
            NavMesh.SetActive(null);
        }
    }
}
