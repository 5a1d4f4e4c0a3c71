/*
 * Waits one second in a routine, looks up an object tagged targetTag and makes the snow its child,
 * so that the snow moves along with it; a missing snow object or target logs an error and ends the
 * attempt without a retry.
 */
using System.Collections;
using System.Numerics;
using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>Attaches the snowfall to the player one second after the scene starts, so it falls around the rider.</summary>
public sealed class Snow : Component
{
    public string targetTag = "Player";
    public SceneObject? snow;

    public override void OnSceneStart() => StartRoutine(SearchForPlayerAndAttatch());

    public IEnumerator SearchForPlayerAndAttatch()
    {
        yield return Wait.Seconds(1f);
        if (snow == null)
        {
            Log.Error("Object to attach is not assigned.");
            yield break;
        }
        SceneObject? target = SceneObject.FindWithTag(targetTag);
        if (target == null)
        {
            Log.Error("No scene object with the tag '" + targetTag + "' was found to attach the snow to.");
            yield break;
        }
        snow.transform.SetParent(target.transform, true);
        // Set after the parenting, because the local position is measured from the parent.
        snow.transform.localPosition = Vector3.Zero;
        Log.Info(snow.name + " attached to " + target.name + ".");
    }
}
