/*
 * Builds animated people, merged single-mesh statues and dogs, and writes their clips as keyframes
 * in code. A person comes from HumanoidModel in some CharacterLook and is given one lazily built
 * controller shared by all standing characters; a dog gets its bones, meshes and its own shared
 * controller here. Statue takes another path: it poses a temporary humanoid from a clip, bakes the
 * painted parts into one mesh and destroys the humanoid. Statue and dog meshes stay in static
 * dictionaries guarded by locks, so later requests for the same thing reuse them. Clips find bones
 * by HumanBone or, for the dog, by name, so those keys must agree with the built skeletons.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>
/// The people of the city on the rider's skeleton: customers and passers-by, thugs and police officers.
/// Each comes with an animation controller that rests in "Idle", walks while the float "Speed" is above
/// 0.1 and runs above 3 (metres per second), and plays the one-shots "Wave" and "Attack" on those triggers.
/// </summary>
public static class Characters
{
    /// <summary>A customer or passer-by in one of a few colour schemes (the index wraps).</summary>
    public static Humanoid Pedestrian(int index) => Make(CharacterLook.Pedestrian(index), "Customer");

    /// <summary>
    /// Even indices, 0 included, give the first thug look and odd ones the second, negative odd
    /// ones too, so no index is out of range.
    /// </summary>
    public static Humanoid Thug(int index = 0) => Make(CharacterLook.Thug(index), "Thug");

    public static Humanoid PoliceOfficer() => Make(CharacterLook.Police(), "Police officer");

    /// <summary>A humanoid in any look with the standing clips.</summary>
    public static Humanoid Make(CharacterLook look, string name)
    {
        Humanoid h = HumanoidModel.Build(look, name);
        // This is the same controller object for each character, so a change made to it through
        // one of them reaches the others.
        h.Animator.Controller = StandingController();
        return h;
    }

    /// <summary>
    /// A character frozen in a pose as one mesh on one object (the crowd's cheap stand-in, one draw instead of
    /// one per body part): the look posed by the standing clip <paramref name="clip"/> at <paramref name="time"/>
    /// seconds ("Idle", "Walk", "Run", "Wave" or "Attack"). Glass parts (visors) are left out.
    /// </summary>
    public static SceneObject Statue(CharacterLook look, string clip = "Idle", float time = 0f, string name = "Character")
    {
        Mesh mesh;
        // The mesh is built inside the lock, so two callers asking for the same statue cannot both
        // build it; the price is that a caller wanting a different statue waits as well.
        lock (Statues)
        {
            // CharacterLook is a record and compares by value, so a look created afresh on each
            // call still finds its mesh. The time must match exactly: 0.5 and 0.51 are two
            // entries.
            if (!Statues.TryGetValue((look, clip, time), out mesh!))
            {
                mesh = StatueMesh(look, clip, time);
                Statues[(look, clip, time)] = mesh;
            }
        }
        var statue = new SceneObject(name);
        // Statues with the same key show one mesh object, so editing or destroying it for one
        // would change the others.
        ModelMaterials.Show(statue, mesh, ModelMaterials.Painted);
        return statue;
    }

    /// <summary>
    /// Entries are not removed here, so each new combination of look, clip and time keeps one more
    /// mesh in memory. Callers that vary the time should pick from a few fixed values.
    /// </summary>
    private static readonly Dictionary<(CharacterLook, string, float), Mesh> Statues = new();

    /// <summary>
    /// Poses a throwaway humanoid by writing the sampled keys straight into its bones, without
    /// running its Animator, then merges its parts. Called by Statue while it holds the lock on
    /// Statues.
    /// </summary>
    private static Mesh StatueMesh(CharacterLook look, string clip, float time)
    {
        Humanoid h = HumanoidModel.Build(look, "statue pose");
        // Never seen: the posed skeleton only lends its parts to the one mesh.
        h.Root.SetActive(false);
        // If no state or clip is found under that name, nothing is thrown: the bones keep the pose
        // they were built in, and Statue caches that mesh under the given name.
        AnimatorState? state = StandingController().FindState(clip);
        if (state?.Clip is AnimationClip c)
        {
            foreach (BoneTrack track in c.Tracks)
            {
                // Tracks that carry no HumanBone, or one this skeleton lacks, are passed over and
                // leave the pose as it is.
                if (track.HumanBone is HumanBone hb && h.Bones.TryGetValue(hb, out Transform? bone))
                {
                    // Rotation and position are sampled separately because a track may hold only
                    // one of them; whichever is missing keeps its built value.
                    if (c.SampleRotation(track, time, out Quaternion q))
                    {
                        bone.LocalRotation = q;
                    }
                    if (c.SamplePosition(track, time, out Vector3 p))
                    {
                        bone.LocalPosition = p;
                    }
                }
            }
        }
        var b = new MeshBuilder();
        // Maps world space into the root's space, so the mesh comes out relative to the
        // character's origin wherever the root stands.
        Matrix4x4 toRoot = h.Root.Transform.WorldToLocalMatrix;
        // The argument true asks for inactive objects too; it is needed because the root was
        // switched off above.
        foreach (MeshHolder holder in h.Root.GetComponentsInChildren<MeshHolder>(true))
        {
            MeshRenderer? r = holder.GetComponent<MeshRenderer>();
            // The merged mesh is shown with the Painted material alone, so parts in another
            // material, without a renderer or without a mesh have no place in it.
            if (holder.Mesh == null || r?.SharedMaterial != ModelMaterials.Painted)
            {
                continue;
            }
            b.Push();
            // Matrices here apply from left to right: first part to world, which includes the
            // pose, then world to root. Swapping the factors would misplace the parts.
            b.ApplyMatrix(holder.Transform.LocalToWorldMatrix * toRoot);
            b.AppendMesh(holder.Mesh);
            b.Pop();
        }
        // Must come after the loop, which still reads the transforms and meshes of the posed
        // parts.
        SceneObject.Destroy(h.Root);
        // The name rounds the time to two decimals but the cache key does not, so different
        // statues can share a mesh name: 0.501 and 0.504 both read 0.5.
        return b.ToMesh($"{look.Name} {clip} {time:0.##}");
    }

    private static readonly Lazy<AnimatorController> Standing = new(() =>
    {
        var c = new AnimatorController("Standing", Idle(), "Idle") { CrossFade = 0.25f };
        // The Speed conditions overlap: a speed of 5 passes both 3 and 0.1. Run, the stricter one,
        // is added before Walk.
        c.AddFloatState("Run", Run(), "Speed", 3f);
        c.AddFloatState("Walk", Walk(), "Speed", 0.1f);
        c.AddTriggerState("Wave", Wave(), "Wave", 0.2f, restartsItself: true);
        c.AddTriggerState("Attack", Attack(), "Attack", 0.1f, restartsItself: true);
        return c;
    });

    /// <summary>The shared controller of standing characters (clips move bones by id, so one serves all).</summary>
    public static AnimatorController StandingController() => Standing.Value;

    /// <summary>
    /// Keys both arms at time t, in degrees. A positive swing moves an arm forward, the opposite
    /// sign to Leg, because it is negated into the X angle. The down and elbow angles get opposite
    /// signs on the two sides, so one value gives a mirrored pose; down turns the upper arm about
    /// Z, and a smaller value raises it.
    /// </summary>
    private static void Arms(AnimationClip c, float t, float leftSwing, float rightSwing, float elbow, float down = 76f)
    {
        c.AddEulerKey(HumanBone.LeftUpperArm, t, new Vector3(-leftSwing, 0, down));
        c.AddEulerKey(HumanBone.RightUpperArm, t, new Vector3(-rightSwing, 0, -down));
        c.AddEulerKey(HumanBone.LeftLowerArm, t, new Vector3(0, elbow, 0));
        c.AddEulerKey(HumanBone.RightLowerArm, t, new Vector3(0, -elbow, 0));
        c.AddEulerKey(HumanBone.LeftHand, t, new Vector3(0, 0, -8));
        c.AddEulerKey(HumanBone.RightHand, t, new Vector3(0, 0, 8));
    }

    /// <summary>One leg: thigh swing (negative forward), knee bend, foot pitch.</summary>
    private static void Leg(AnimationClip c, float t, bool left, float swing, float knee, float foot)
    {
        // The fixed 2 degrees about Z are mirrored between the legs; only the X angle carries the
        // swing.
        c.AddEulerKey(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, t, new Vector3(swing, 0, left ? -2f : 2f));
        c.AddEulerKey(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, t, new Vector3(knee, 0, 0));
        c.AddEulerKey(left ? HumanBone.LeftFoot : HumanBone.RightFoot, t, new Vector3(foot, 0, 0));
    }

    /// <summary>Standing, breathing, glancing about.</summary>
    public static AnimationClip Idle()
    {
        // The keys at 0 and 4 seconds are equal, so the loop closes without a jump. The head turns
        // 12 degrees one way at 1 second and 10 the other way at 3.
        var c = new AnimationClip("Idle", 4f, loop: true) { Interpolation = KeyInterpolation.Smooth };
        foreach ((float t, float breath, float look) in new[] { (0f, 0f, 0f), (1f, 1.5f, 12f), (2f, 0f, 0f), (3f, 1.5f, -10f), (4f, 0f, 0f) })
        {
            Arms(c, t, breath * 0.5f, breath * 0.5f, 12f + breath, 78f - breath);
            c.AddEulerKey(HumanBone.Chest, t, new Vector3(-breath, 0, 0));
            c.AddEulerKey(HumanBone.Head, t, new Vector3(breath, look, 0));
            Leg(c, t, true, 0f, 0f, 0f);
            Leg(c, t, false, 0f, 0f, 0f);
            // A position key replaces the bone's local position, so the built hip offset has to be
            // added in; the breath of 1.5 only lowers it by 0.003.
            c.AddPositionKey(HumanBone.Hips, t, HumanoidModel.Offset(HumanBone.Hips) + new Vector3(0, -breath * 0.002f, 0));
        }
        return c;
    }

    /// <summary>
    /// Shared maker of Walk and Run. Length is in seconds, stride, kneeLift, armSwing, elbow and
    /// lean are in degrees, and bob is the full height between the lowest and highest hip position.
    /// </summary>
    private static AnimationClip Cycle(string name, float length, float stride, float kneeLift, float armSwing, float elbow, float lean, float bob)
    {
        var c = new AnimationClip(name, length, loop: true) { Interpolation = KeyInterpolation.Smooth };
        // Four keys per cycle: left leg forward, passing, right leg forward, passing.
        for (int k = 0; k <= 4; k++)
        {
            float t = length * k / 4f;
            // The fifth key (k = 4) becomes phase 0 again and so repeats the first pose at the end
            // of the clip, which closes the loop.
            float phase = k % 4;
            // The leg behind swings to only 0.8 of the stride: Walk goes from -24 forward to 19.2
            // back. The right leg does the same two phases later.
            float leftSwing = phase == 0 ? -stride : phase == 2 ? stride * 0.8f : 0f;
            float rightSwing = phase == 2 ? -stride : phase == 0 ? stride * 0.8f : 0f;
            // Between phases 2 and 4 the left leg travels from back to front, so it bends fully at
            // phase 3 to clear the ground. At phase 1 it is the supporting leg and bends a fifth
            // of that: 40 and 8 degrees in Walk.
            float leftKnee = phase == 3 ? kneeLift : phase == 1 ? kneeLift * 0.2f : 6f;
            float rightKnee = phase == 1 ? kneeLift : phase == 3 ? kneeLift * 0.2f : 6f;
            Leg(c, t, true, leftSwing, leftKnee, phase == 0 ? -10f : phase == 2 ? 15f : 0f);
            Leg(c, t, false, rightSwing, rightKnee, phase == 2 ? -10f : phase == 0 ? 15f : 0f);
            // Each arm swings against the leg on its own side: at phase 0 the left leg is forward
            // and the left arm back.
            float armL = phase == 0 ? -armSwing : phase == 2 ? armSwing : 0f;
            Arms(c, t, armL, -armL, elbow);
            float up = phase % 2 == 1 ? bob : 0f;
            // Taking off half the bob centres the motion on the built hip height: Walk moves
            // 0.0125 above it as the legs pass and 0.0125 below it when they are apart.
            c.AddPositionKey(HumanBone.Hips, t, HumanoidModel.Offset(HumanBone.Hips) + new Vector3(0, up - bob * 0.5f, 0));
            // Hips take 0.3 of the lean and the chest 0.7, while the head tips back by 0.6 to keep
            // looking ahead; for Run's 12 degrees that is 3.6, 8.4 and -7.2. Hips and chest also
            // twist in opposite directions.
            c.AddEulerKey(HumanBone.Hips, t, new Vector3(lean * 0.3f, phase == 0 ? 5f : phase == 2 ? -5f : 0f, 0));
            c.AddEulerKey(HumanBone.Chest, t, new Vector3(lean * 0.7f, phase == 0 ? -7f : phase == 2 ? 7f : 0f, 0));
            c.AddEulerKey(HumanBone.Head, t, new Vector3(-lean * 0.6f, 0, 0));
        }
        return c;
    }

    public static AnimationClip Walk() => Cycle("Walk", 1.05f, 24f, 40f, 20f, 14f, 2f, 0.025f);

    /// <summary>
    /// Compared with Walk, the cycle is shorter and the elbows are held at 80 degrees instead of
    /// 14.
    /// </summary>
    public static AnimationClip Run() => Cycle("Run", 0.62f, 40f, 85f, 42f, 80f, 12f, 0.05f);

    /// <summary>A happy wave with the right hand (a delivered customer).</summary>
    public static AnimationClip Wave()
    {
        var c = new AnimationClip("Wave", 1.6f) { Interpolation = KeyInterpolation.Smooth };
        foreach ((float t, float raise, float wave) in new[] { (0f, 0f, 0f), (0.3f, 1f, -25f), (0.55f, 1f, 25f), (0.8f, 1f, -25f), (1.05f, 1f, 25f), (1.3f, 1f, 0f), (1.6f, 0f, 0f) })
        {
            // With raise 0 the arm hangs at -78, which matches Idle's 78 at rest, so the wave
            // starts and ends near the idle pose; raise 1 brings it to 72.
            c.AddEulerKey(HumanBone.RightUpperArm, t, new Vector3(0, 0, -78f + raise * 150f));
            // The 20 degrees added by raise shift the middle of the wave, so the forearm moves
            // between -5 and 45.
            c.AddEulerKey(HumanBone.RightLowerArm, t, new Vector3(0, -10f, wave * raise + raise * 20f));
            c.AddEulerKey(HumanBone.LeftUpperArm, t, new Vector3(0, 0, 78f));
            c.AddEulerKey(HumanBone.LeftLowerArm, t, new Vector3(0, 12f, 0));
            c.AddEulerKey(HumanBone.Head, t, new Vector3(-4f * raise, 0, 5f * raise));
        }
        return c;
    }

    /// <summary>A shove forward with both arms (a thug knocking the rider off).</summary>
    public static AnimationClip Attack()
    {
        var c = new AnimationClip("Attack", 0.9f) { Interpolation = KeyInterpolation.Smooth };
        // Wind-up peaks at 0.25 seconds, the shove is reached at 0.45 and held until 0.65, then
        // the body returns to its start.
        foreach ((float t, float wind, float push) in new[] { (0f, 0f, 0f), (0.25f, 1f, 0f), (0.45f, 0f, 1f), (0.65f, 0f, 1f), (0.9f, 0f, 0f) })
        {
            // Uses Leg's sign, where negative is forward, and is therefore negated for Arms. Wind
            // 1 gives 25, arms back with elbows at 70; push 1 gives -70, arms forward with elbows
            // at 10.
            float swing = -70f * push + 25f * wind;
            Arms(c, t, -swing, -swing, 60f * wind + 10f, 76f - 50f * push);
            c.AddEulerKey(HumanBone.Chest, t, new Vector3(12f * push - 8f * wind, 0, 0));
            Leg(c, t, true, -20f * push, 10f * push, 0f);
            Leg(c, t, false, 10f * push, 5f, 0f);
        }
        return c;
    }

    // ------------------------------------------------------------------ dog

    /// <summary>
    /// A dog built by <see cref="Dog"/>: root at the ground, facing +z, with bones "Body", "Neck", "Head",
    /// "Tail", "FrontLeftLeg", "FrontRightLeg", "BackLeftLeg", "BackRightLeg" (each leg pivots at its top),
    /// and an animator that idles and answers the triggers "Run" and "Idle".
    /// </summary>
    public sealed class DogBuild
    {
        public SceneObject Root = null!;
        /// <summary>
        /// Set last by Dog, after the bones and their meshes exist.
        /// </summary>
        public Animator Animator = null!;
        /// <summary>
        /// Keyed by the exact bone names, the same strings DogControllerMake uses for its keys; a
        /// bone renamed in one place must be renamed in the other.
        /// </summary>
        public readonly Dictionary<string, Transform> Bones = new();
    }

    /// <summary>Coat colours: caramel mutt, black and white, grey.</summary>
    public static readonly (Color coat, Color patch, Color snout)[] DogCoats =
    {
        (Color.FromHex("#C8873F"), Color.FromHex("#F0D2A0"), Color.FromHex("#3A2A20")),
        (Color.FromHex("#2A2A2E"), Color.FromHex("#F4F4F4"), Color.FromHex("#151515")),
        (Color.FromHex("#8C8F96"), Color.FromHex("#D9DBDF"), Color.FromHex("#2A2A2E")),
    };

    /// <summary>
    /// Keyed by the wrapped coat index and the part name. Three coats with six parts each make at
    /// most 18 meshes, however many dogs are built.
    /// </summary>
    private static readonly Dictionary<(int, string), Mesh> DogMeshes = new();
    private static readonly Lazy<AnimatorController> DogController = new(DogControllerMake);

    /// <summary>A medium street dog, about 0.5 m at the shoulder and 0.8 m long.</summary>
    public static DogBuild Dog(int coat = 0)
    {
        // The remainder keeps the sign of a negative number in C#, so the length is added and the
        // remainder taken again: with three coats, -1 gives 2.
        int ci = ((coat % DogCoats.Length) + DogCoats.Length) % DogCoats.Length;
        (Color fur, Color patch, Color snout) = DogCoats[ci];
        var d = new DogBuild { Root = new SceneObject("Dog") };
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var o = new SceneObject(name, local, parent);
            d.Bones[name] = o.Transform;
            return o.Transform;
        }
        // Hangs a mesh object under a bone. The make callback runs only when this coat and part
        // are not cached yet, so whatever alters a part's shape or colour must be reflected in the
        // key, or the first version would be shown again.
        void Show(Transform t, string part, Action<MeshBuilder> make)
        {
            Mesh m;
            lock (DogMeshes)
            {
                if (!DogMeshes.TryGetValue((ci, part), out m!))
                {
                    var b = new MeshBuilder();
                    make(b);
                    m = b.ToMesh("Dog " + part);
                    DogMeshes[(ci, part)] = m;
                }
            }
            ModelMaterials.Show(new SceneObject(part + " mesh", t), m, ModelMaterials.Painted);
        }
        // The height 0.42 is repeated in the Body position keys of both dog clips, which replace
        // this value when they play; change them together.
        Transform body = Bone("Body", d.Root.Transform, new Vector3(0, 0.42f, 0));
        Show(body, "body", b =>
        {
            using (b.Paint(fur))
            {
                b.BevelBox(new Vector3(0, 0.02f, 0.02f), new Vector3(0.24f, 0.24f, 0.62f), 0.08f);
            }
            using (b.Paint(patch))
            {
                b.BevelBox(new Vector3(0, -0.06f, 0.2f), new Vector3(0.2f, 0.12f, 0.24f), 0.05f);
            }
        });
        Transform neck = Bone("Neck", body, new Vector3(0, 0.08f, 0.3f));
        Show(neck, "neck", b =>
        {
            using (b.Paint(fur))
            {
                b.Limb(new Vector3(0, -0.04f, -0.02f), new Vector3(0, 0.12f, 0.06f), 0.09f, 0.075f, 7);
            }
            using (b.Paint(Color.FromHex("#E63B2E")))
            {
                // Push and Pop confine the tilt to the collar; without them it would carry over to
                // geometry added later to this mesh.
                b.Push();
                b.Transform(new Vector3(0, 0.04f, 0.02f), Rotation.Euler(-20, 0, 0));
                b.Torus(Vector3.Zero, 0.085f, 0.014f, 10, 4);
                b.Pop();
            }
        });
        Transform head = Bone("Head", neck, new Vector3(0, 0.14f, 0.06f));
        Show(head, "head", b =>
        {
            using (b.Paint(fur))
            {
                b.BevelBox(new Vector3(0, 0.02f, 0.02f), new Vector3(0.17f, 0.15f, 0.17f), 0.05f);
                // The factor s mirrors one ear to the other side, both its offset in X and its
                // tilt about Z.
                foreach (float s in new[] { -1f, 1f })
                {
                    b.Push();
                    b.Transform(new Vector3(s * 0.065f, 0.09f, -0.01f), Rotation.Euler(-10, 0, s * -25f));
                    b.Extrude(new[] { new Vector2(-0.035f, 0), new Vector2(0.035f, 0), new Vector2(0.0f, 0.09f) }, -0.012f, 0.012f);
                    b.Pop();
                }
            }
            using (b.Paint(patch))
            {
                b.BevelBox(new Vector3(0, -0.02f, 0.13f), new Vector3(0.1f, 0.08f, 0.12f), 0.03f);
            }
            using (b.Paint(snout))
            {
                b.BevelBox(new Vector3(0, 0.0f, 0.195f), new Vector3(0.045f, 0.035f, 0.03f), 0.012f);
                b.Box(new Vector3(-0.045f, 0.05f, 0.1f), new Vector3(0.025f, 0.025f, 0.02f));
                b.Box(new Vector3(0.045f, 0.05f, 0.1f), new Vector3(0.025f, 0.025f, 0.02f));
            }
            using (b.Paint(Color.FromHex("#FF6F8C")))
            {
                b.Box(new Vector3(0, -0.055f, 0.17f), new Vector3(0.04f, 0.01f, 0.06f));
            }
        });
        Transform tail = Bone("Tail", body, new Vector3(0, 0.1f, -0.3f));
        Show(tail, "tail", b =>
        {
            using (b.Paint(fur))
            {
                b.TubePath(MeshBuilder.Smooth(new[] { Vector3.Zero, new Vector3(0, 0.08f, -0.08f), new Vector3(0, 0.17f, -0.1f), new Vector3(0, 0.24f, -0.06f) }, 2), 0.025f, 5, true, new[] { 0.03f, 0.029f, 0.028f, 0.026f, 0.024f, 0.022f, 0.02f, 0.018f });
            }
        });
        foreach ((string name, Vector3 at) in new[]
        {
            ("FrontLeftLeg", new Vector3(-0.08f, -0.04f, 0.22f)), ("FrontRightLeg", new Vector3(0.08f, -0.04f, 0.22f)),
            ("BackLeftLeg", new Vector3(-0.08f, -0.02f, -0.2f)), ("BackRightLeg", new Vector3(0.08f, -0.02f, -0.2f)),
        })
        {
            Transform leg = Bone(name, body, at);
            bool back = name.StartsWith("Back", StringComparison.Ordinal);
            // Left and right legs share one cached mesh per pair, which works because the shape is
            // centred on X = 0. A leg that differs by side would need a part name of its own.
            Show(leg, back ? "back leg" : "front leg", b =>
            {
                using (b.Paint(fur))
                {
                    if (back)
                    {
                        b.Limb(new Vector3(0, 0.02f, 0), new Vector3(0, -0.2f, -0.05f), 0.055f, 0.04f, 6);
                        b.Limb(new Vector3(0, -0.2f, -0.05f), new Vector3(0, -0.36f, -0.01f), 0.035f, 0.03f, 6);
                    }
                    else
                    {
                        b.Limb(new Vector3(0, 0.02f, 0), new Vector3(0, -0.36f, 0.0f), 0.045f, 0.032f, 6);
                    }
                }
                using (b.Paint(patch))
                {
                    b.BevelBox(new Vector3(0, -0.37f, 0.025f), new Vector3(0.06f, 0.04f, 0.08f), 0.015f);
                }
            });
        }
        d.Animator = d.Root.AddComponent<Animator>();
        // One controller serves all coats, since the coat changes only the meshes and not the bone
        // names.
        d.Animator.Controller = DogController.Value;
        return d;
    }

    private static AnimatorController DogControllerMake()
    {
        var idle = new AnimationClip("Idle", 2.4f, loop: true) { Interpolation = KeyInterpolation.Smooth };
        foreach ((float t, float wag, float pant) in new[] { (0f, 0f, 0f), (0.3f, 1f, 1f), (0.6f, -1f, 0f), (0.9f, 1f, 1f), (1.2f, -1f, 0f), (1.5f, 1f, 1f), (1.8f, -1f, 0f), (2.1f, 1f, 1f), (2.4f, 0f, 0f) })
        {
            idle.AddEulerKey("Tail", t, new Vector3(-10f, wag * 28f, 0));
            idle.AddEulerKey("Body", t, new Vector3(0, 0, 0));
            // An absolute position, so it restates the body height; panting adds at most 0.006 to
            // it.
            idle.AddPositionKey("Body", t, new Vector3(0, 0.42f + pant * 0.006f, 0));
            idle.AddEulerKey("Head", t, new Vector3(pant * 4f, t < 1.2f ? 10f : -12f, 0));
            foreach (string leg in new[] { "FrontLeftLeg", "FrontRightLeg", "BackLeftLeg", "BackRightLeg" })
            {
                // Run swings the legs, so Idle keys them at zero to give them a straight standing
                // pose of their own.
                idle.AddEulerKey(leg, t, Vector3.Zero);
            }
        }
        var run = new AnimationClip("Run", 0.44f, loop: true) { Interpolation = KeyInterpolation.Smooth };
        for (int k = 0; k <= 4; k++)
        {
            float t = 0.44f * k / 4f;
            // Over the five keys s runs 1, 0, -1, 0, 1, so the last pose equals the first and the
            // loop closes; gather is 1 at the two keys where s is 0.
            float s = k % 4 == 0 ? 1f : k % 4 == 2 ? -1f : 0f;
            float gather = k % 2 == 1 ? 1f : 0f;
            // Gallop: front pair and back pair swing against each other, the body rocks.
            run.AddEulerKey("FrontLeftLeg", t, new Vector3(-38f * s, 0, 0));
            // A few degrees less than the left leg, so the pair does not move as one; the back
            // pair is offset likewise.
            run.AddEulerKey("FrontRightLeg", t, new Vector3(-30f * s, 0, 0));
            run.AddEulerKey("BackLeftLeg", t, new Vector3(34f * s, 0, 0));
            run.AddEulerKey("BackRightLeg", t, new Vector3(28f * s, 0, 0));
            run.AddEulerKey("Body", t, new Vector3(6f * s, 0, 0));
            // The body rises from 0.42 to 0.47 at the moments when the legs pass under it.
            run.AddPositionKey("Body", t, new Vector3(0, 0.42f + gather * 0.05f, 0));
            run.AddEulerKey("Head", t, new Vector3(-8f * s, 0, 0));
            run.AddEulerKey("Tail", t, new Vector3(-35f + 10f * s, 0, 0));
        }
        var c = new AnimatorController("Dog", idle, "Idle") { CrossFade = 0.15f };
        c.AddTriggerState("Run", run, "Run");
        // Run loops and has no end of its own, so this trigger is the way back to the resting clip
        // the controller starts in.
        c.AddTriggerState("Idle", idle, "Idle");
        return c;
    }
}
