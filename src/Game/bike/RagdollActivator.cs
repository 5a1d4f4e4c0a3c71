using System.Globalization;
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;

namespace Empina.Game.Bike;

/// <summary>Replaces the bike by a dummy bike and a limp rider on a hard hit, and brings it back.</summary>
public sealed class RagdollActivator : Component
{
    public VantorBikeController? bikeController;
    public CameraController? cameraController;
    public Template? dummyBikeTemplate;
    public Template? characterRagdollTemplate;
    public Animator? characterAnimator;

    /// <summary>
    /// The first-person body's animation controller: its pose is copied instead while that body is the one
    /// shown (the third-person body is then switched off and holds an old pose).
    /// </summary>
    public Animator? firstPersonAnimator;
    public float impactThreshold = 10f;
    public bool IgnoreBottomCollision = true;

    /// <summary>Share of the sideways part of a hit that counts towards its power (1 counts it whole).</summary>
    public float sideImpactShare = 0.5f;
    public GameEvent onRagdollActivated = new();
    public GameEvent onBikeReEnabled = new();
    public RigidBody? bikeRigidbody;
    public bool isRagdollActivated;
    public SceneObject? bikeRagdollInstance;
    public Transform? hipTransform;
    public Collider? bikeCollider;

    public SceneObject? characterRagdollInstance { get; set; }

    /// <summary>The last collision that was weighed against the threshold (for the log and the ride measures).</summary>
    public ImpactReading lastImpact;

    // The hit being summed: its physics step, what it met, the impulse so far and whether it was above the centre.
    private double hitStep = double.NaN;
    private Collider? hitOther;
    private Vector3 hitImpulse;
    private bool hitAbove;

    /// <summary>
    /// When the bike must be moved to get up (its spot is taken), it is turned to the nearest of these
    /// headings in degrees: the way the streets run (a scene setting). 0 keeps its own heading.
    /// </summary>
    public float getUpHeadingStep;

    /// <summary>
    /// The navigation areas that count as the street (a scene setting; 0 for none). A bike that fell off
    /// them (into a front yard, an alley, a gap between buildings) gets up on the nearest of them within
    /// <see cref="streetReach"/> metres, where it can ride on, instead of where it fell.
    /// </summary>
    public int streetAreaMask;

    public float streetReach = 12f;

    public override void OnSceneStart()
    {
        bikeRigidbody = GetComponent<RigidBody>();
        bikeCollider = bikeController?.bikeReferences.collider;
        onRagdollActivated ??= new GameEvent();
        onBikeReEnabled ??= new GameEvent();
        onRagdollActivated.AddListener(setCameraTargetToRagdoll);
        onBikeReEnabled.AddListener(resetCameratoBike);
    }

    /// <summary>Crash now, unless a crash is already showing (police, thugs, dogs, knock-off triggers).</summary>
    public void ForceActivateRagdoll()
    {
        if (!isRagdollActivated)
        {
            ActivateRagdoll();
        }
    }

    /// <summary>Ends the crash; nothing happens while riding.</summary>
    public void ReEnableBike()
    {
        if (!isRagdollActivated)
        {
            return;
        }
        // The clones leave at the end of the frame; their bodies are no obstacle to the bike set back.
        int clones = LayersOf(bikeRagdollInstance) | LayersOf(characterRagdollInstance);
        SceneObject.Destroy(bikeRagdollInstance);
        SceneObject.Destroy(characterRagdollInstance);
        bikeRagdollInstance = null;
        characterRagdollInstance = null;
        hipTransform = null;

        // Still hidden, so its own body is out of the world while its room is looked at.
        ClearTheWay(clones);
        SceneObject.SetActive(true);
        if (bikeController != null)
        {
            bikeController.canAccelerate = true;
            if (bikeController.bikeAudio.engineSound != null)
            {
                bikeController.bikeAudio.engineSound.Pitch = bikeController.bikeAudio.minPitch;
            }
            bikeController.bikeReferences.LeanTransform.LocalRotation = Quaternion.Identity;
            // The stored reading of the body's motion matches the body again. The gear does too: it only
            // follows the speed down through the gear thresholds, so a bike set back at rest would keep the
            // gear it crashed in, and a stopped bike in fourth counts as speeding and calls the police.
            bikeController.localBikeVelocity = Vector3.Zero;
            bikeController.currentGear = 1;
        }
        RigidBody? rb = bikeRigidbody ?? GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        isRagdollActivated = false;
        onBikeReEnabled.Invoke();
    }

    /// <summary>
    /// The bike comes back where it was hidden, unless its room there is taken (it crashed into a wall or a
    /// parked car) or the way ahead is blocked: then it is set on the nearest free level ground, turned the
    /// way the streets run and away from what it hit, so the rider rides off without crashing again.
    /// </summary>
    private void ClearTheWay(int alsoIgnored)
    {
        if (bikeController == null)
        {
            return;
        }
        BikeReferences r = bikeController.bikeReferences;
        int groundMask = bikeController.bikeSettings.drivableLayerMask;
        Vector3 at = Transform.Position;
        if (!Physics.Raycast(at + new Vector3(0f, 1f, 0f), -Vector3.UnitY, out RaycastHit hit, 6f, groundMask))
        {
            // In the air or off the city: where it was hidden.
            return;
        }
        Transform heading = r.Rotator ?? Transform;
        float yaw = Platform.Maths.Rotation.ToEuler(heading.Rotation).Y;
        int solids = BikePlacement.SolidMask(bikeController, alsoIgnored);
        Vector3 from = hit.Point;
        if (BackToTheStreet(hit.Point, groundMask, out Vector3 street))
        {
            from = street;
            if (getUpHeadingStep > 0f)
            {
                yaw = MathF.Round(yaw / getUpHeadingStep) * getUpHeadingStep;
            }
        }
        if (!BikePlacement.FindSpot(bikeController, from, yaw, getUpHeadingStep, solids, groundMask, out Vector3 spot, out float turnedTo))
        {
            Log.Warning($"RagdollActivator on '{Name}': no free ground near the crash; the bike gets up where it fell.");
            return;
        }
        if (spot == hit.Point && turnedTo == yaw)
        {
            return;
        }
        Transform.Position = spot + new Vector3(0f, BikePlacement.RestHeight(bikeController), 0f);
        heading.Rotation = Platform.Maths.Rotation.AngleAxis(turnedTo, Vector3.UnitY);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"The motorbike gets up {Vector3.Distance(spot, hit.Point):0.0} m from where it fell, facing {(turnedTo % 360f + 360f) % 360f:0} degrees."));
    }

    /// <summary>The ground of the nearest street point when the crash left the bike off the street, near enough to it.</summary>
    private bool BackToTheStreet(Vector3 fell, int groundMask, out Vector3 street)
    {
        street = fell;
        if (streetAreaMask == 0 || NavMesh.SamplePosition(fell, out _, 1.5f, streetAreaMask))
        {
            return false;
        }
        if (!NavMesh.SamplePosition(fell, out NavMeshHit near, streetReach, streetAreaMask)
            || !BikePlacement.Ground(near.Position, groundMask, out street))
        {
            return false;
        }
        return true;
    }

    private static int LayersOf(SceneObject? o)
    {
        int mask = 0;
        if (o != null)
        {
            foreach (Collider c in o.GetComponentsInChildren<Collider>(true))
            {
                mask |= 1 << c.SceneObject.Layer;
            }
        }
        return mask;
    }

    /// <summary>The same as <see cref="ReEnableBike"/> while a crash is showing.</summary>
    public void ResetBike()
    {
        if (isRagdollActivated)
        {
            ReEnableBike();
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (isRagdollActivated)
        {
            return;
        }
        RigidBody? rb = bikeRigidbody ?? GetComponent<RigidBody>();
        if (rb == null)
        {
            return;
        }
        Collider? body = bikeCollider ?? bikeController?.bikeReferences.collider;
        // A report without contact points (the bodies already apart) is judged by the centre of the
        // bike's collider that was hit.
        Vector3 point = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.ThisCollider.Bounds.Center;
        bool above = true;
        if (IgnoreBottomCollision)
        {
            Transform? lean = bikeController?.bikeReferences.LeanTransform;
            if (lean == null || body == null)
            {
                return;
            }
            Vector3 contact = lean.InverseTransformPoint(point);
            Vector3 centre = lean.InverseTransformPoint(body.Bounds.Center);
            above = contact.Y > centre.Y;
        }
        // The bike's body and its rider meet a wall or a car together, and each pair of colliders reports
        // its own share of the blow: the reports of one step against one thing are one hit, above the
        // centre when any of them is.
        Vector3 impulse = collision.Impulse;
        if (Time.FixedTime == hitStep && ReferenceEquals(collision.Collider, hitOther))
        {
            impulse += hitImpulse;
            above |= hitAbove;
        }
        hitStep = Time.FixedTime;
        hitOther = collision.Collider;
        hitImpulse = impulse;
        hitAbove = above;
        if (!above)
        {
            return;
        }
        ImpactReading hit = Weigh(collision, impulse, rb.Mass, body, point);
        lastImpact = hit;
        if (IgnoreBottomCollision)
        {
            Log.Info("Collision happened with the power of " + hit.power.ToString(CultureInfo.InvariantCulture));
        }
        if (hit.power > impactThreshold)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"The rider fell: hit {hit.other} at {hit.speed:0.0} m/s, power {hit.power:0.00} over {impactThreshold:0.##}."));
            ActivateRagdoll();
        }
    }

    /// <summary>
    /// The power of a hit as a rider feels it: the velocity change of the bike (impulse / mass), with the
    /// part that pushes the bike sideways counted by <see cref="sideImpactShare"/> (the part that stops it
    /// and the part that lifts it count in full), times the share of the bike's half-width that the thing
    /// hit reaches across its path. Riding square into a car, a post or a wall catches the bike's centre line
    /// and counts whole; clipping a corner, a post or a hedge with the side of the bike counts a little, and
    /// less the less of the bike it catches. The ground and ramps (mesh colliders) always count whole.
    /// </summary>
    public ImpactReading Weigh(Collision collision, Vector3 impulse, float mass, Collider? body, Vector3 point)
    {
        float raw = mass > 0f ? impulse.Length() / mass : 0f;
        Transform? heading = bikeController?.bikeReferences.Rotator;
        Vector3 forward = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(heading?.Forward ?? Transform.Forward, Vector3.UnitY));
        if (forward == Vector3.Zero)
        {
            forward = Vector3.UnitZ;
        }
        Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
        float length = impulse.Length();
        // The sideways share of the impulse, counted by sideImpactShare: the power is the whole velocity
        // change when the hit has no sideways part, and sideImpactShare of it when it is all sideways.
        float sideways = length > 0f ? Vector3.Dot(impulse, right) / length : 0f;
        float share = MathF.Sqrt(MathF.Max(1f - (1f - sideImpactShare * sideImpactShare) * sideways * sideways, 0f));
        float headOn = length > 0f ? MathF.Abs(Vector3.Dot(impulse, forward)) / length : 0f;

        float caught = 1f;
        if (body != null && collision.Collider is not MeshCollider)
        {
            Bounds mine = body.Bounds;
            Bounds other = collision.Collider.Bounds;
            float halfWidth = Reach(mine.Extents, right);
            float centre = Vector3.Dot(mine.Center, right);
            float middle = Vector3.Dot(other.Center, right) - centre;
            float reach = Reach(other.Extents, right);
            // Distance from the bike's centre line to the nearer side of what it hit, 0 when that covers it.
            float gap = MathF.Max(MathF.Abs(middle) - reach, 0f);
            caught = halfWidth > 0f ? VectorMath.Saturate((halfWidth - gap) / halfWidth) : 1f;
        }
        float power = raw * share * caught;
        float speed = collision.RelativeVelocity.Length();
        return new ImpactReading(power, raw, headOn, caught, speed, point, collision.OtherName, collision.SceneObject.Layer);
    }

    /// <summary>Half the length of a box of <paramref name="extents"/> (axis-aligned) seen along <paramref name="axis"/>.</summary>
    private static float Reach(Vector3 extents, Vector3 axis) =>
        MathF.Abs(axis.X) * extents.X + MathF.Abs(axis.Y) * extents.Y + MathF.Abs(axis.Z) * extents.Z;

    /// <summary>The crash itself: two loose copies take the bike's place with its velocity, and the bike is hidden.</summary>
    public void ActivateRagdoll()
    {
        isRagdollActivated = true;
        Transform? lean = bikeController?.bikeReferences.LeanTransform;
        Vector3 at = lean?.Position ?? Transform.Position;
        Quaternion facing = lean?.Rotation ?? Transform.Rotation;
        bikeRagdollInstance = dummyBikeTemplate?.Clone(at, facing);
        characterRagdollInstance = characterRagdollTemplate?.Clone(at, facing);
        if (dummyBikeTemplate == null || characterRagdollTemplate == null)
        {
            Log.Warning($"RagdollActivator on '{Name}': a ragdoll template is missing; the crash shows without it.");
        }

        Animator? ragdollAnimator = characterRagdollInstance?.GetComponentInChildren<Animator>(true);
        Animator? posed = PosedAnimator();
        if (posed != null && ragdollAnimator != null)
        {
            CopyPose(posed, ragdollAnimator);
        }

        RigidBody? rb = bikeRigidbody ?? GetComponent<RigidBody>();
        Vector3 v = rb?.Velocity ?? Vector3.Zero;
        Vector3 w = rb?.AngularVelocity ?? Vector3.Zero;
        Launch(bikeRagdollInstance, v, w);
        Launch(characterRagdollInstance, v, w);

        SceneObject.SetActive(false);
        // A crash is felt in the hands too.
        Platform.Input.Rumble.Play(0.8f, 0.5f, 0.35f);
        onRagdollActivated.Invoke();
    }

    /// <summary>The rider whose pose a crash copies: the shown body's.</summary>
    public Animator? PosedAnimator()
    {
        bool thirdShown = characterAnimator != null && characterAnimator.SceneObject.ActiveInHierarchy;
        if (!thirdShown && firstPersonAnimator != null && firstPersonAnimator.SceneObject.ActiveInHierarchy)
        {
            return firstPersonAnimator;
        }
        return characterAnimator;
    }

    /// <summary>
    /// Gives each bone of the ragdoll the world rotation of the rider's bone of the same id, for every bone
    /// both skeletons have. Parents are set before their children: the bone ids do not follow the hierarchy
    /// (the upper chest, a parent of neck and shoulders, comes last), and turning a parent after its
    /// children would carry them out of the copied pose.
    /// </summary>
    public static void CopyPose(Animator from, Animator to)
    {
        var order = new List<(int depth, int bone)>((int)HumanBone.LastBone);
        for (int i = 0; i < (int)HumanBone.LastBone; i++)
        {
            Transform? target = to.GetBoneTransform((HumanBone)i);
            if (target != null && from.GetBoneTransform((HumanBone)i) != null)
            {
                int depth = 0;
                for (Transform? p = target.Parent; p != null; p = p.Parent)
                {
                    depth++;
                }
                order.Add((depth, i));
            }
        }
        order.Sort();
        foreach ((_, int i) in order)
        {
            to.GetBoneTransform((HumanBone)i)!.Rotation = from.GetBoneTransform((HumanBone)i)!.Rotation;
        }
    }

    private static void Launch(SceneObject? clone, Vector3 velocity, Vector3 angularVelocity)
    {
        if (clone == null)
        {
            return;
        }
        foreach (RigidBody body in clone.GetComponentsInChildren<RigidBody>(true))
        {
            // The pose copy moved the transforms; the bodies take the new pose before they fly.
            body.Rotation = body.Transform.Rotation;
            body.Position = body.Transform.Position;
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
    }

    /// <summary>Listener of <see cref="onRagdollActivated"/>: the cameras follow and watch the ragdoll's hips.</summary>
    public void setCameraTargetToRagdoll()
    {
        Animator? ragdollAnimator = characterRagdollInstance?.GetComponentInChildren<Animator>(true);
        hipTransform = ragdollAnimator?.GetBoneTransform(HumanBone.Hips);
        if (hipTransform != null)
        {
            cameraController?.SetCameratarget(hipTransform, hipTransform);
        }
    }

    /// <summary>Listener of <see cref="onBikeReEnabled"/>: the cameras go back to the bike.</summary>
    public void resetCameratoBike() => cameraController?.resetCameratarget();
}

/// <summary>
/// One collision as the crash rule weighed it: the power it counted, the whole velocity change, the share
/// of the impulse along the bike's heading (1 head-on, 0 a sideways shove), the share of the bike's
/// half-width that the thing hit reached across its path, the closing speed, the contact and what was hit.
/// </summary>
public readonly record struct ImpactReading(float power, float rawPower, float headOn, float caught, float speed, Vector3 point, string other, int layer);
