using System.Collections;
using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;

namespace Empina.Game.Enemies;

/// <summary>
/// The rev-bomb wave: a sphere spawned where this object stands grows for a set time and is then
/// destroyed; while it lives the rider counts as committing a crime.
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

    public override void OnSceneStart() => SceneInstance<Shockwave>.Claim(this);

    public override void OnDestroyed() => SceneInstance<Shockwave>.Release(this);

    public void Attack()
    {
        instantiatedShockwave = shockwaveTemplate?.Clone(transform.position, transform.rotation);
        if (shockwaveTemplate == null)
        {
            Log.Warning("Shockwave on '" + name + "' has no sphere template; the wave has no sphere.");
        }
        StartRoutine(ExpandAndDestroyShockwave(instantiatedShockwave));
    }

    public IEnumerator ExpandAndDestroyShockwave(SceneObject? shockwave)
    {
        float elapsed = 0f;
        SetCrime(true);
        while (elapsed < shockwaveDuration)
        {
            if (shockwave != null && !shockwave.isDestroyed)
            {
                Vector3 s = shockwave.transform.localScale;
                if (s.X < maxShockwaveScale.X && s.Y < maxShockwaveScale.Y && s.Z < maxShockwaveScale.Z)
                {
                    s += new Vector3(shockwaveExpansionSpeed * Time.frameTime);
                    shockwave.transform.localScale = Vector3.Min(s, maxShockwaveScale);
                }
            }
            elapsed += Time.frameTime;
            yield return null;
        }
        if (shockwave != null)
        {
            SceneObject.Destroy(shockwave);
        }
        SetCrime(false);
    }

    private static void SetCrime(bool value)
    {
        TrickManager? tricks = TrickManager.Instance;
        if (tricks != null && !tricks.isDestroyed)
        {
            tricks.isCommitingCrime = value;
        }
    }
}
