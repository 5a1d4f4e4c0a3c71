using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Enemies;

/// <summary>
/// Switches dogs, thugs and police cars on near the player and off far from him, scanning only when the player
/// moves into another grid cube; shows how near the police are on the play screen; and, while the rider commits
/// a crime, tells every active police car that is not already after him to chase.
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

    // The police car of each entry of the police list (none where the entry has none), kept in step with the list.
    private PoliceAI?[] cars = Array.Empty<PoliceAI?>();
    private SceneObject?[] carsOf = Array.Empty<SceneObject?>();
    private readonly HashSet<SceneObject> reported = new();
    // What the two images show now, so that they are written only when that changes.
    private Image? alphaShownOn;
    private float shownAlpha;
    private Image? sirenShownOn;
    private bool shownSiren;

    public override void OnSceneStart()
    {
        if (activePlayer != null)
        {
            currentPlayerQuadrant = GetQuadrant(activePlayer.Transform.Position);
        }
        SetImageAlpha(0f);
        SetChaseImageActive(false);
        playerOnMoto = activePlayer;
        RefreshCars();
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
        Vector3 q = GetQuadrant(activePlayer.Transform.Position);
        if (q != currentPlayerQuadrant)
        {
            currentPlayerQuadrant = q;
            if (activateDogs)
            {
                CheckProximity(dogs);
            }
            if (activateThugs && activePlayer != playerOnFoot)
            {
                CheckProximity(thugs);
            }
            if (activatePolice)
            {
                CheckProximity(police);
            }
        }
        UpdatePoliceProximityUiAlert();
        CheckIfPlayerIsCommitingCrimeToAlertPolice();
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
        Vector3 p = activePlayer.Transform.Position;
        for (int i = 0; i < objectsToCheck.Count; i++)
        {
            SceneObject? o = objectsToCheck[i];
            if (o == null || o.IsDestroyed)
            {
                continue;
            }
            float d = Vector3.Distance(p, o.Transform.Position);
            if (activationRange >= d)
            {
                if (!o.ActiveInHierarchy)
                {
                    o.SetActive(true);
                }
            }
            else if (o.ActiveInHierarchy)
            {
                o.SetActive(false);
            }
        }
    }

    /// <summary>
    /// The proximity glow and the siren icon: while any active police car chases the rider the icon shows and the
    /// glow's opacity runs from one half (the nearest active car at <see cref="maxAlphaDistance"/> or farther) to
    /// one (a car at the rider); otherwise both are off.
    /// </summary>
    public void UpdatePoliceProximityUiAlert()
    {
        RefreshCars();
        float nearest = float.MaxValue;
        bool chasing = false;
        Vector3 p = activePlayer != null ? activePlayer.Transform.Position : Vector3.Zero;
        for (int i = 0; i < police.Count; i++)
        {
            SceneObject? o = police[i];
            if (o == null || o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }
            nearest = MathF.Min(nearest, Vector3.Distance(p, o.Transform.Position));
            PoliceAI? car = cars[i];
            if (car != null && car.currentState == PoliceState.ChasingPlayer)
            {
                chasing = true;
            }
        }
        float alpha;
        if (chasing)
        {
            SetChaseImageActive(true);
            float t = 1f - nearest / maxAlphaDistance;
            alpha = t < 0f ? 0.5f : 0.5f + 0.5f * MathF.Min(t, 1f);
        }
        else
        {
            SetChaseImageActive(false);
            alpha = 0f;
        }
        SetImageAlpha(alpha);
    }

    /// <summary>While the rider commits a crime, every active police car not already after him is told to chase.</summary>
    public void CheckIfPlayerIsCommitingCrimeToAlertPolice()
    {
        if (trickManager == null || !trickManager.isCommitingCrime)
        {
            return;
        }
        RefreshCars();
        for (int i = 0; i < police.Count; i++)
        {
            SceneObject? o = police[i];
            PoliceAI? car = cars[i];
            if (car != null && o != null && !o.IsDestroyed && o.ActiveInHierarchy && car.currentState != PoliceState.ChasingPlayer)
            {
                car.Chase();
            }
        }
    }

    /// <summary>The police car of each list entry, looked up again only when the list has changed; an entry without one is reported once.</summary>
    private void RefreshCars()
    {
        if (cars.Length == police.Count)
        {
            bool same = true;
            for (int i = 0; i < police.Count && same; i++)
            {
                same = ReferenceEquals(carsOf[i], police[i]);
            }
            if (same)
            {
                return;
            }
        }
        cars = new PoliceAI?[police.Count];
        carsOf = new SceneObject?[police.Count];
        for (int i = 0; i < police.Count; i++)
        {
            SceneObject? o = police[i];
            carsOf[i] = o;
            cars[i] = o?.GetComponent<PoliceAI>();
            if (cars[i] == null && reported.Add(o ?? SceneObject))
            {
                Log.Error($"EnemyManager on '{Name}': police entry {i} ('{o?.Name ?? "none"}') has no PoliceAI; it is left out of the chases.");
            }
        }
    }

    public void SetImageAlpha(float alpha)
    {
        if (policeProximityImage != null && (alpha != shownAlpha || alphaShownOn != policeProximityImage))
        {
            alphaShownOn = policeProximityImage;
            shownAlpha = alpha;
            policeProximityImage.Color = policeProximityImage.Color.WithAlpha(alpha);
        }
    }

    public void SetChaseImageActive(bool isActive)
    {
        if (policeSirenImage != null && (isActive != shownSiren || sirenShownOn != policeSirenImage))
        {
            sirenShownOn = policeSirenImage;
            shownSiren = isActive;
            policeSirenImage.SceneObject.SetActive(isActive);
        }
    }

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
