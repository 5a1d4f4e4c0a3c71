using System.Collections;
using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;

namespace Empina.Game.Enemies;

/// <summary>
/// The rev-bomb wave: a sphere spawned where this object stands grows for a set time and is then
/// destroyed; while it lives the rider counts as committing a crime. Put it on an object that stays on
/// (one that follows the bike, not a child of it): a wave that cannot run to its end (its object switched
/// off) is ended at once, its sphere destroyed and the crime flag cleared.
/// </summary>
public sealed class Shockwave : Component
{
    /// <summary>The shockwave of the running scene: claimed when its scene starts, given up when destroyed.</summary>
    public static Shockwave? Instance => SceneInstance<Shockwave>.Current;

    public Template? shockwaveTemplate;
    public float shockwaveExpansionSpeed;
    public float shockwaveDuration;
    public Vector3 maxShockwaveScale;
    public SceneObject? instantiatedShockwave;

    /// <summary>Waves running now.</summary>
    public int liveWaves => running;

    private int running;
    private readonly List<SceneObject> spheres = new();

    public override void OnSceneStart() => SceneInstance<Shockwave>.Claim(this);

    public override void OnDestroyed() => SceneInstance<Shockwave>.Release(this);

    public void Attack()
    {
        if (!IsActiveAndEnabled)
        {
            // Its wave could not run to its end, and would hold the crime flag for ever.
            Log.Warning("Shockwave on '" + Name + "' is switched off; the rev bomb makes no wave.");
            return;
        }
        instantiatedShockwave = shockwaveTemplate?.Clone(Transform.Position, Transform.Rotation);
        if (shockwaveTemplate == null)
        {
            Log.Warning("Shockwave on '" + Name + "' has no sphere template; the wave has no sphere.");
        }
        StartRoutine(ExpandAndDestroyShockwave(instantiatedShockwave));
    }

    public IEnumerator ExpandAndDestroyShockwave(SceneObject? shockwave)
    {
        float elapsed = 0f;
        running++;
        if (shockwave != null)
        {
            spheres.Add(shockwave);
        }
        SetCrime(true);
        while (elapsed < shockwaveDuration)
        {
            if (shockwave != null && !shockwave.IsDestroyed)
            {
                Vector3 s = shockwave.Transform.LocalScale;
                if (s.X < maxShockwaveScale.X && s.Y < maxShockwaveScale.Y && s.Z < maxShockwaveScale.Z)
                {
                    s += new Vector3(shockwaveExpansionSpeed * Time.FrameTime);
                    shockwave.Transform.LocalScale = Vector3.Min(s, maxShockwaveScale);
                }
            }
            elapsed += Time.FrameTime;
            yield return null;
        }
        if (shockwave != null)
        {
            spheres.Remove(shockwave);
            SceneObject.Destroy(shockwave);
        }
        running = Math.Max(running - 1, 0);
        SetCrime(false);
    }

    /// <summary>Waves cut short (their routines end with this object): their spheres go and the crime flag is cleared.</summary>
    public override void OnSwitchedOff()
    {
        if (running == 0)
        {
            return;
        }
        running = 0;
        foreach (SceneObject sphere in spheres)
        {
            if (!sphere.IsDestroyed)
            {
                SceneObject.Destroy(sphere);
            }
        }
        spheres.Clear();
        SetCrime(false);
    }

    private static void SetCrime(bool value)
    {
        TrickManager? tricks = TrickManager.Instance;
        if (tricks != null && !tricks.IsDestroyed)
        {
            tricks.isCommitingCrime = value;
        }
    }
}
