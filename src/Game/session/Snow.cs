using System.Collections;
using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>
/// Hangs the snowfall on the player one second after the scene starts, so it falls around the rider. It
/// follows the player's position rather than riding as a child of the bike, which is switched off while a
/// crash shows and hidden while the rider walks: the snow goes on falling through both, and moves on to
/// the walker when he is the one about.
/// </summary>
public sealed class Snow : Component
{
    /// <summary>Seconds between looks for a new player while the one followed is switched off.</summary>
    public const float SearchInterval = 0.5f;

    public string targetTag = "Player";
    public SceneObject? snow;

    private SceneObject? following;
    private float searchIn;

    /// <summary>The player object the snow falls around, once attached.</summary>
    public SceneObject? target => following;

    public override void OnSceneStart() => StartRoutine(SearchForPlayerAndAttatch());

    public IEnumerator SearchForPlayerAndAttatch()
    {
        yield return Wait.Seconds(1f);
        if (snow == null)
        {
            Log.Error("Object to attach is not assigned.");
            yield break;
        }
        SceneObject? found = SceneObject.FindWithTag(targetTag);
        if (found == null)
        {
            Log.Error("No scene object with the tag '" + targetTag + "' was found to attach the snow to.");
            yield break;
        }
        following = found;
        snow.Transform.Position = found.Transform.Position;
        Log.Info(snow.Name + " attached to " + found.Name + ".");
    }

    public override void LateFrameUpdate()
    {
        if (following == null || snow == null)
        {
            return;
        }
        if (following.IsDestroyed || !following.ActiveInHierarchy)
        {
            // A crashed bike keeps its place where it fell, so the snow stays there too until someone
            // with the tag is about again (the bike back up, or the rider walking).
            searchIn -= Time.FrameTime;
            if (searchIn <= 0f)
            {
                searchIn = SearchInterval;
                if (SceneObject.FindWithTag(targetTag) is SceneObject other)
                {
                    following = other;
                }
            }
            if (following.IsDestroyed)
            {
                return;
            }
        }
        snow.Transform.Position = following.Transform.Position;
    }
}
