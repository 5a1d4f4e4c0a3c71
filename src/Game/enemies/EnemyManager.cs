/*
 * Turns listed scene objects on or off by their distance to the active player, so distant ones
 * stay inactive. Each frame the player's position is reduced to a grid cube, and only a change of
 * cube leads to CheckProximity for the lists whose flags are set. The Set methods swap which
 * object counts as the player, and the Activate methods flip the flags. The two image methods only
 * touch the police UI and play no part in the scan.
 */
using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Enemies;

/// <summary>
/// Switches dogs, thugs and police cars on near the player and off far from him, scanning only when
/// the player moves into another grid cube.
/// </summary>
public sealed class EnemyManager : Component
{
    public SceneObject? activePlayer;
    public SceneObject? playerOnMoto;
    public SceneObject? playerOnFoot;
    public TrickManager? trickManager;
    public List<SceneObject> dogs = new();
    public List<SceneObject> thugs = new();
    public List<SceneObject> police = new();
    public bool activateDogs;
    public bool activateThugs;
    public bool activatePolice;
    public float activationRange = 10f;
    public float quadrantSize = 100f;
    public Vector3 currentPlayerQuadrant;
    public float maxAlphaDistance = 10f;
    public Image? policeProximityImage;
    public Image? policeSirenImage;

    public override void OnSceneStart()
    {
        if (activePlayer != null)
        {
            // Storing the starting cube means the first frame sees no change, so no scan runs
            // until the player crosses a cube border.
            currentPlayerQuadrant = GetQuadrant(activePlayer.transform.position);
        }
        SetImageAlpha(0f);
        SetChaseImageActive(false);
        playerOnMoto = activePlayer;
    }

    public override void FrameUpdate()
    {
        if (activePlayer == null)
        {
            return;
        }
        // The session may hand over the motorbike after this component started.
        if (playerOnMoto == null && activePlayer != playerOnFoot)
        {
            playerOnMoto = activePlayer;
        }
        // With quadrantSize 100, X = 250 gives 2 and X = -5 gives -1, since flooring keeps the two
        // sides of the origin in separate cubes.
        Vector3 q = GetQuadrant(activePlayer.transform.position);
        if (q != currentPlayerQuadrant)
        {
            currentPlayerQuadrant = q;
            if (activateDogs)
            {
                CheckProximity(dogs);
            }
            // On foot the thug list is not scanned, so thugs keep the state the last scan gave
            // them.
            if (activateThugs && activePlayer != playerOnFoot)
            {
                CheckProximity(thugs);
            }
            if (activatePolice)
            {
                CheckProximity(police);
            }
        }
    }

    /// <summary>The grid cube of a position: the floor of each coordinate divided by the cube's edge.</summary>
    public Vector3 GetQuadrant(Vector3 position) => new(
        MathF.Floor(position.X / quadrantSize),
        MathF.Floor(position.Y / quadrantSize),
        MathF.Floor(position.Z / quadrantSize));

    public void CheckProximity(List<SceneObject> objectsToCheck)
    {
        if (activePlayer == null)
        {
            return;
        }
        Vector3 p = activePlayer.transform.position;
        for (int i = 0; i < objectsToCheck.Count; i++)
        {
            SceneObject? o = objectsToCheck[i];
            // Destroyed entries stay in the list and are passed over.
            if (o == null || o.isDestroyed)
            {
                continue;
            }
            float d = Vector3.Distance(p, o.transform.position);
            // The range is inclusive and measured in 3D, so height counts: at range 10, a distance
            // of exactly 10 switches the object on.
            if (activationRange >= d)
            {
                if (!o.activeInHierarchy)
                {
                    o.SetActive(true);
                }
            }
            else if (o.activeInHierarchy)
            {
                o.SetActive(false);
            }
        }
    }

    public void SetImageAlpha(float alpha)
    {
        if (policeProximityImage != null)
        {
            policeProximityImage.color = policeProximityImage.color.WithAlpha(alpha);
        }
    }

    public void SetChaseImageActive(bool isActive) => policeSirenImage?.sceneObject.SetActive(isActive);

    public void SetPlayerOnFoot() => activePlayer = playerOnFoot;

    public void SetPlayerOnMoto() => activePlayer = playerOnMoto;

    /// <summary>
    /// A toggle that starts no scan: the new value takes effect at the next cube change, and
    /// clearing it leaves dogs as they are.
    /// </summary>
    public void ActivateDogs() => activateDogs = !activateDogs;

    public void ActivatePolice() => activatePolice = !activatePolice;

    public void ActivateThugs() => activateThugs = !activateThugs;
}
