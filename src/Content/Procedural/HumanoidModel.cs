/*
 * Builds low-poly humanoid figures in code and supplies matching ragdoll capsules. `Build` walks
 * `Skeleton` parents first, using `ParentOf` and `Offset` to hang each bone, hands the bones to an
 * `Animator`, then attaches a mesh object to each bone that has geometry. `Part` and its helpers
 * draw those meshes in the bone's own frame at height 1, and the figure's height is applied later
 * as object scale. Finished meshes are kept in two static, locked dictionaries keyed by look and
 * part, so figures with an equal look share them. `Capsules` reads the same `Offset` table, so a
 * changed bone length moves the limb capsules too, but not the drawn limbs, whose lengths are
 * written out in `Part`.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>The capsule that stands in for a body part (ragdoll colliders), in the bone's own frame.</summary>
public readonly record struct BoneCapsule(HumanBone Bone, Vector3 Center, float Radius, float Height, int Axis)
{
    /// <summary>The capsule's axis as a vector (0 x, 1 y, 2 z).</summary>
    public Vector3 Direction => Axis == 0 ? Vector3.UnitX : Axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
}

/// <summary>
/// A humanoid built by <see cref="HumanoidModel.Build"/>: the root (at the feet, facing +z), its
/// <see cref="Platform.Animation.Animator"/> with the bone table filled, and every bone by id. The rest pose is a T-pose:
/// every bone's local rotation is the identity, arms straight out along ±x, legs down; clips turn the
/// bones from there. Each body part is a child object of its bone named "&lt;bone&gt; mesh".
/// </summary>
public sealed class Humanoid
{
    /// <summary>
    /// Null until `Build` assigns it, like the animator and look below; a `Humanoid` made any other
    /// way must have them set before use.
    /// </summary>
    public SceneObject Root = null!;
    public Animator Animator = null!;
    public CharacterLook Look = null!;
    /// <summary>
    /// `Build` adds a bone only after its parent, and also looks parents up here while the skeleton
    /// is still growing.
    /// </summary>
    public readonly Dictionary<HumanBone, Transform> Bones = new();

    /// <summary>The backpack object on the upper chest (riders), or none.</summary>
    public Transform? Backpack;

    /// <summary>Scale of the figure (1 ≈ 1.75 m tall).</summary>
    public float Height = 1f;

    /// <summary>
    /// Throws `KeyNotFoundException` for a bone outside `HumanoidModel.Skeleton`. The head is
    /// present even when the figure was built without head meshes.
    /// </summary>
    public Transform this[HumanBone b] => Bones[b];

    /// <summary>Bones, in the order they were made (parents first).</summary>
    public IEnumerable<HumanBone> BoneIds => Bones.Keys;
}

/// <summary>Builds humanoid skeletons with chunky low-poly body parts.</summary>
public static class HumanoidModel
{
    /// <summary>The bones every humanoid has, parents before children.</summary>
    public static readonly HumanBone[] Skeleton =
    {
        HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.UpperChest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.LeftToes,
        HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, HumanBone.RightToes,
    };

    /// <summary>Parent of each bone (the hips hang from the root).</summary>
    public static HumanBone? ParentOf(HumanBone b) => b switch
    {
        HumanBone.Hips => null,
        HumanBone.Spine or HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => HumanBone.Hips,
        HumanBone.Chest => HumanBone.Spine,
        HumanBone.UpperChest => HumanBone.Chest,
        HumanBone.Neck or HumanBone.LeftShoulder or HumanBone.RightShoulder => HumanBone.UpperChest,
        HumanBone.Head => HumanBone.Neck,
        HumanBone.LeftUpperArm => HumanBone.LeftShoulder,
        HumanBone.RightUpperArm => HumanBone.RightShoulder,
        HumanBone.LeftLowerArm => HumanBone.LeftUpperArm,
        HumanBone.RightLowerArm => HumanBone.RightUpperArm,
        HumanBone.LeftHand => HumanBone.LeftLowerArm,
        HumanBone.RightHand => HumanBone.RightLowerArm,
        HumanBone.LeftLowerLeg => HumanBone.LeftUpperLeg,
        HumanBone.RightLowerLeg => HumanBone.RightUpperLeg,
        HumanBone.LeftFoot => HumanBone.LeftLowerLeg,
        HumanBone.RightFoot => HumanBone.RightLowerLeg,
        HumanBone.LeftToes => HumanBone.LeftFoot,
        HumanBone.RightToes => HumanBone.RightFoot,
        _ => null,
    };

    /// <summary>A bone's offset from its parent in the rest pose, for a figure of height 1 (≈ 1.75 m).</summary>
    public static Vector3 Offset(HumanBone b) => b switch
    {
        HumanBone.Hips => new Vector3(0, 0.95f, 0),
        HumanBone.Spine => new Vector3(0, 0.1f, 0),
        HumanBone.Chest => new Vector3(0, 0.14f, 0),
        HumanBone.UpperChest => new Vector3(0, 0.12f, 0),
        HumanBone.Neck => new Vector3(0, 0.13f, 0),
        HumanBone.Head => new Vector3(0, 0.09f, 0),
        HumanBone.LeftShoulder => new Vector3(-0.05f, 0.09f, 0),
        HumanBone.RightShoulder => new Vector3(0.05f, 0.09f, 0),
        HumanBone.LeftUpperArm => new Vector3(-0.13f, 0, 0),
        HumanBone.RightUpperArm => new Vector3(0.13f, 0, 0),
        HumanBone.LeftLowerArm => new Vector3(-0.28f, 0, 0),
        HumanBone.RightLowerArm => new Vector3(0.28f, 0, 0),
        HumanBone.LeftHand => new Vector3(-0.25f, 0, 0),
        HumanBone.RightHand => new Vector3(0.25f, 0, 0),
        HumanBone.LeftUpperLeg => new Vector3(-0.09f, -0.06f, 0),
        HumanBone.RightUpperLeg => new Vector3(0.09f, -0.06f, 0),
        HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => new Vector3(0, -0.42f, 0),
        HumanBone.LeftFoot or HumanBone.RightFoot => new Vector3(0, -0.4f, 0),
        HumanBone.LeftToes or HumanBone.RightToes => new Vector3(0, -0.05f, 0.12f),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// The capsules a ragdoll needs for the body parts of a figure of the given height and build, in each
    /// bone's own frame (T-pose axes): the limbs along their bone, the trunk and head upright.
    /// </summary>
    public static IReadOnlyList<BoneCapsule> Capsules(float height = 1f, float build = 1f)
    {
        // Lengths and positions follow height alone, while most radii also follow build. With
        // height 1.1 and build 1.2, `w` is 1.32, so a heavier figure gets thicker limbs but not
        // longer ones. Pass the look's own height and build to fit a figure made by `Build`.
        float h = height, w = build * height;
        // Spans a limb from its bone to the child joint, using the child's rest offset as the
        // limb's length and direction. Left upper arm at scale 1: the offset is (-0.28, 0, 0), so
        // the centre is (-0.14, 0, 0), the radius 0.055 and the height 0.28 + 0.055 = 0.335.
        BoneCapsule Along(HumanBone b, HumanBone child, float radius)
        {
            Vector3 d = Offset(child) * h;
            // Picks the larger of x and y: arms run along x (0), legs along y (1). A z-directed
            // limb would be misread as y, which is why the feet are written out below instead of
            // using this helper.
            int axis = MathF.Abs(d.X) > MathF.Abs(d.Y) ? 0 : 1;
            return new BoneCapsule(b, d * 0.5f, radius * w, d.Length() + radius * w, axis);
        }
        // The spine, upper chest, neck, shoulders and toes get no capsule. Hips and chest use axis
        // 0, so theirs lie across the body, while the head's stands on axis 1. The head is sized
        // by `h` alone, so build does not widen it, just as the drawn skull ignores build.
        return new[]
        {
            new BoneCapsule(HumanBone.Hips, new Vector3(0, 0.02f * h, 0), 0.12f * w, 0.32f * w, 0),
            new BoneCapsule(HumanBone.Chest, new Vector3(0, 0.1f * h, 0), 0.13f * w, 0.38f * w, 0),
            new BoneCapsule(HumanBone.Head, new Vector3(0, 0.1f * h, 0.01f * h), 0.13f * h, 0.28f * h, 1),
            Along(HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, 0.055f),
            Along(HumanBone.RightUpperArm, HumanBone.RightLowerArm, 0.055f),
            Along(HumanBone.LeftLowerArm, HumanBone.LeftHand, 0.045f),
            Along(HumanBone.RightLowerArm, HumanBone.RightHand, 0.045f),
            new BoneCapsule(HumanBone.LeftHand, new Vector3(-0.07f * h, 0, 0), 0.045f * w, 0.16f * h, 0),
            new BoneCapsule(HumanBone.RightHand, new Vector3(0.07f * h, 0, 0), 0.045f * w, 0.16f * h, 0),
            Along(HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, 0.075f),
            Along(HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, 0.075f),
            Along(HumanBone.LeftLowerLeg, HumanBone.LeftFoot, 0.058f),
            Along(HumanBone.RightLowerLeg, HumanBone.RightFoot, 0.058f),
            new BoneCapsule(HumanBone.LeftFoot, new Vector3(0, -0.035f * h, 0.05f * h), 0.05f * w, 0.24f * h, 2),
            new BoneCapsule(HumanBone.RightFoot, new Vector3(0, -0.035f * h, 0.05f * h), 0.05f * w, 0.24f * h, 2),
        };
    }

    /// <summary>
    /// Holds a null value for bones that draw nothing, so an entry being present does not mean
    /// there is a mesh. Lock the dictionary itself around each access.
    /// </summary>
    private static readonly Dictionary<(CharacterLook, HumanBone), Mesh> MeshCache = new();

    /// <summary>
    /// Builds a humanoid in a look: skeleton, body parts, animator with the bone table filled. Without
    /// <paramref name="withHead"/> the head's meshes are left out (a body seen from its own eyes).
    /// </summary>
    public static Humanoid Build(CharacterLook look, string name = "Character", bool withHead = true)
    {
        float hs = look.Height;
        var h = new Humanoid { Look = look, Height = hs };
        h.Root = new SceneObject(name);
        // Relies on the order of `Skeleton`: a child listed before its parent would make the
        // `h.Bones[p]` lookup throw. Only the hips have no parent and hang from the root.
        foreach (HumanBone b in Skeleton)
        {
            Transform parent = ParentOf(b) is HumanBone p ? h.Bones[p] : h.Root.Transform;
            // Height stretches the offsets, and the bones themselves are given no scale. Summed
            // down a leg at height 1, the ankle lands at 0.95 - 0.06 - 0.42 - 0.4 = 0.07 above the
            // root, which leaves room for the shoe.
            var bone = new SceneObject(b.ToString(), Offset(b) * hs, parent);
            h.Bones[b] = bone.Transform;
        }
        h.Animator = h.Root.AddComponent<Animator>();
        // Runs once the whole skeleton exists, so the animator's table covers each bone, including
        // the shoulders, which have no mesh.
        foreach ((HumanBone b, Transform t) in h.Bones)
        {
            h.Animator.SetBone(b, t);
        }
        foreach (HumanBone b in Skeleton)
        {
            // Skips only the drawing. The head bone stays in the skeleton and in the animator, so
            // clips and code that look it up still work.
            if (b == HumanBone.Head && !withHead)
            {
                continue;
            }
            Mesh? mesh;
            // The lock is held while the mesh is being built, so two threads asking for the same
            // part cannot both build it; the second waits and finds the entry.
            lock (MeshCache)
            {
                if (!MeshCache.TryGetValue((look, b), out mesh))
                {
                    var mb = new MeshBuilder();
                    // The result depends only on the look and the bone, and those two form the
                    // cache key. Any new input to `Part` has to join the key, or figures would
                    // receive each other's meshes.
                    Part(mb, look, b);
                    // The shoulders have no case in `Part`, so their builder stays empty. The null
                    // is stored as well, which saves trying them again for the next figure.
                    mesh = mb.VertexCount > 0 ? mb.ToMesh($"{look.Name} {b}") : null;
                    MeshCache[(look, b)] = mesh!;
                }
            }
            if (mesh != null)
            {
                var part = new SceneObject(b + " mesh", h.Bones[b]);
                // Scales the mesh object and not the bone. Scale on a bone would pass to its
                // children and multiply down the chain, on top of the offsets already stretched by
                // height.
                part.Transform.LocalScale = new Vector3(hs);
                ModelMaterials.Show(part, mesh, ModelMaterials.Painted);
            }
        }
        // The visor is a separate object because it needs the glass material, while the rest of
        // the helmet is part of the painted head mesh. It must be left out together with the head.
        if (look.HeadWear == HeadWear.Helmet && withHead)
        {
            var visor = new SceneObject("Visor", h.Bones[HumanBone.Head]);
            visor.Transform.LocalScale = new Vector3(hs);
            ModelMaterials.Show(visor, Cached(look, "visor", b => Visor(b)), ModelMaterials.Glass, false);
        }
        if (look.Backpack is Color pack)
        {
            // Places the pack behind the upper chest, since the figure faces +z. The offset is
            // multiplied by height here because the bone carries no scale of its own.
            var bp = new SceneObject("Backpack", new Vector3(0, 0.04f, -0.13f) * hs, h.Bones[HumanBone.UpperChest]);
            bp.Transform.LocalScale = new Vector3(hs);
            // The cache key holds only the look and the part name. Both colours passed to the
            // builder are read from that same look, so they need no place in the key.
            ModelMaterials.Show(bp, Cached(look, "backpack", b => Backpack(b, pack, look.TopAccent)), ModelMaterials.Painted);
            h.Backpack = bp.Transform;
        }
        return h;
    }

    private static readonly Dictionary<(CharacterLook, string), Mesh> ExtraCache = new();

    /// <summary>
    /// Runs `make` only on a miss, under the lock. Each kind of extra needs its own `part` name,
    /// because a reused name would return the mesh built first and ignore the new `make`. Unlike
    /// the body parts, an empty result gets no special treatment.
    /// </summary>
    private static Mesh Cached(CharacterLook look, string part, Action<MeshBuilder> make)
    {
        lock (ExtraCache)
        {
            if (!ExtraCache.TryGetValue((look, part), out Mesh? m))
            {
                var b = new MeshBuilder();
                make(b);
                m = b.ToMesh(look.Name + " " + part);
                ExtraCache[(look, part)] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// Draws one body part with the bone's joint as origin. Neighbouring parts overlap at the
    /// joints, so that turning a bone does not open a gap. Build goes into widths and depths and
    /// not into lengths, which must agree with `Offset`.
    /// </summary>
    private static void Part(MeshBuilder b, CharacterLook l, HumanBone bone)
    {
        float w = l.Build;
        // Affects only the lower arms. The upper arms are painted in the top's colour either way,
        // so a look without long sleeves reads as short-sleeved.
        Color arm = l.LongSleeves ? l.Top : l.Skin;
        switch (bone)
        {
            case HumanBone.Hips:
                using (b.Paint(l.Bottom))
                {
                    b.BevelBox(new Vector3(0, -0.03f, 0), new Vector3(0.32f * w, 0.19f, 0.21f * w), 0.045f);
                }
                using (b.Paint(Color.Lerp(l.Bottom, Color.Black, 0.45f)))
                {
                    // The belt covers y 0.025 to 0.065, the top edge of the hip box. It is
                    // slightly narrower than that box and shows because the box's bevel draws in
                    // at that height.
                    b.BevelBox(new Vector3(0, 0.045f, 0), new Vector3(0.315f * w, 0.04f, 0.205f * w), 0.012f);
                }
                break;
            case HumanBone.Spine:
                using (b.Paint(l.Top))
                {
                    // Above a build of 1.1 the belly gains an extra 15% depth. At 1.2 it is 0.2 *
                    // 1.2 * 1.15 = 0.276 deep against 0.258 for the chest, so it bulges; at
                    // exactly 1.1 the factor is still 1.
                    b.BevelBox(new Vector3(0, 0.06f, 0.0f), new Vector3(0.3f * w, 0.22f, 0.2f * w * (w > 1.1f ? 1.15f : 1f)), 0.04f);
                }
                break;
            case HumanBone.Chest:
                using (b.Paint(l.Top))
                {
                    b.BevelBox(new Vector3(0, 0.07f, 0.0f), new Vector3(0.34f * w, 0.2f, 0.215f * w), 0.04f);
                }
                using (b.Paint(l.TopAccent))
                {
                    // Zip or placket down the front.
                    b.Box(new Vector3(0, 0.06f, 0.105f * w), new Vector3(0.03f, 0.17f, 0.012f));
                }
                break;
            case HumanBone.UpperChest:
                using (b.Paint(l.Top))
                {
                    b.BevelBox(new Vector3(0, 0.05f, -0.005f), new Vector3(0.42f * w, 0.17f, 0.22f * w), 0.06f);
                }
                using (b.Paint(l.TopAccent))
                {
                    // Trim must stand proud of the cloth to be seen. At build 1 the chest front is
                    // at z 0.105 and this strip reaches 0.116; the band on the back reaches -0.123
                    // against -0.115.
                    b.Box(new Vector3(0, 0.03f, 0.11f * w), new Vector3(0.03f, 0.1f, 0.012f));
                    b.Box(new Vector3(0, 0.055f, -0.117f * w), new Vector3(0.36f * w, 0.035f, 0.012f));
                    b.Cylinder(new Vector3(0, 0.135f, 0), 0.075f, 0.04f, 8);
                }
                break;
            case HumanBone.Neck:
                using (b.Paint(l.Skin))
                {
                    b.Cylinder(new Vector3(0, 0.05f, 0), 0.048f, 0.1f, 7);
                }
                break;
            case HumanBone.Head:
                // Enlarges everything `Head` draws by 1.14 about the head joint, so the numbers
                // there are before scaling. `Visor` repeats the factor because it is a separate
                // mesh; change both together or the visor will not fit the helmet.
                using (b.Frame(Vector3.Zero, null, new Vector3(1.14f)))
                {
                    Head(b, l);
                }
                break;
            case HumanBone.LeftUpperArm:
            case HumanBone.RightUpperArm:
                {
                    // Mirrors one set of numbers for both sides: -1 for the left arm, which points
                    // to -x, and 1 for the right.
                    float s = bone == HumanBone.LeftUpperArm ? -1f : 1f;
                    using (b.Paint(l.Top))
                    {
                        // Starts 0.03 inside the shoulder and ends at 0.29, just beyond the elbow
                        // joint at 0.28, so both ends are buried in their neighbours.
                        b.Limb(new Vector3(-s * 0.03f, 0, 0), new Vector3(s * 0.29f, 0, 0), 0.07f * w, 0.058f * w, 7);
                    }
                    break;
                }
            case HumanBone.LeftLowerArm:
            case HumanBone.RightLowerArm:
                {
                    float s = bone == HumanBone.LeftLowerArm ? -1f : 1f;
                    using (b.Paint(arm))
                    {
                        b.Limb(new Vector3(-s * 0.02f, 0, 0), new Vector3(s * 0.25f, 0, 0), 0.058f * w, 0.046f * w, 7);
                    }
                    break;
                }
            case HumanBone.LeftHand:
            case HumanBone.RightHand:
                {
                    float s = bone == HumanBone.LeftHand ? -1f : 1f;
                    using (b.Paint(l.Gloves ?? l.Skin))
                    {
                        b.BevelBox(new Vector3(s * 0.06f, -0.005f, 0.0f), new Vector3(0.11f, 0.05f, 0.09f), 0.018f);
                        b.Push();
                        // Sets up a local frame for the thumb. The angle is multiplied by `s` as
                        // well as the position, otherwise one hand's thumb would turn the wrong
                        // way.
                        b.Transform(new Vector3(s * 0.03f, -0.01f, 0.05f), Rotation.Euler(0, s * -35f, 0));
                        b.BevelBox(new Vector3(s * 0.025f, 0, 0), new Vector3(0.06f, 0.03f, 0.03f), 0.01f);
                        b.Pop();
                    }
                    if (l.Gloves is Color)
                    {
                        // Gloved hands get a cuff at the wrist, 60% of the way from the glove
                        // colour to the top's accent so that it stands out.
                        using (b.Paint(Color.Lerp(l.Gloves.Value, l.TopAccent, 0.6f)))
                        {
                            b.Box(new Vector3(s * 0.005f, 0.0f, 0), new Vector3(0.02f, 0.06f, 0.1f));
                        }
                    }
                    break;
                }
            case HumanBone.LeftUpperLeg:
            case HumanBone.RightUpperLeg:
                using (b.Paint(l.Bottom))
                {
                    b.Limb(new Vector3(0, 0.05f, 0), new Vector3(0, -0.44f, 0), 0.092f * w, 0.07f * w, 7);
                }
                break;
            case HumanBone.LeftLowerLeg:
            case HumanBone.RightLowerLeg:
                using (b.Paint(l.Bottom))
                {
                    b.Limb(new Vector3(0, 0.02f, 0), new Vector3(0, -0.36f, 0), 0.068f * w, 0.056f * w, 7);
                }
                using (b.Paint(l.Shoes))
                {
                    // Boots are tied to the headwear: only looks with a helmet or police cap get
                    // them. Their 0.064 radius clears the trouser leg, which has tapered to about
                    // 0.06 at y -0.22.
                    if (l.HeadWear == HeadWear.Helmet || l.HeadWear == HeadWear.PoliceCap)
                    {
                        // Boots up the shin.
                        b.Limb(new Vector3(0, -0.22f, 0), new Vector3(0, -0.4f, 0), 0.064f * w, 0.06f * w, 7);
                    }
                }
                break;
            case HumanBone.LeftFoot:
            case HumanBone.RightFoot:
                using (b.Paint(l.Shoes))
                {
                    b.BevelBox(new Vector3(0, -0.03f, 0.03f), new Vector3(0.1f * w, 0.085f, 0.2f), 0.025f);
                }
                using (b.Paint(Color.Lerp(l.Shoes, Color.White, 0.7f)))
                {
                    // The sole is a little wider and longer than the shoe, so a pale rim shows all
                    // round. Its underside is at -0.076, which with the ankle at 0.07 puts it
                    // about level with the root.
                    b.BevelBox(new Vector3(0, -0.067f, 0.035f), new Vector3(0.105f * w, 0.018f, 0.21f), 0.006f);
                }
                break;
            case HumanBone.LeftToes:
            case HumanBone.RightToes:
                using (b.Paint(l.Shoes))
                {
                    b.BevelBox(new Vector3(0, -0.005f, 0.02f), new Vector3(0.095f * w, 0.06f, 0.07f), 0.02f);
                }
                break;
        }
    }

    /// <summary>
    /// Draws the face first, then exactly one headwear case. Each case is responsible for its own
    /// hair: the helmet and beanie draw none, so scalp left uncovered by a new shape would show as
    /// skin.
    /// </summary>
    private static void Head(MeshBuilder b, CharacterLook l)
    {
        using (b.Paint(l.Skin))
        {
            b.IcoSphere(new Vector3(0, 0.1f, 0.01f), new Vector3(0.1f, 0.118f, 0.108f), 1);
            b.Box(new Vector3(0, 0.085f, 0.115f), new Vector3(0.03f, 0.045f, 0.03f));
            b.IcoSphere(new Vector3(-0.1f, 0.09f, 0.0f), new Vector3(0.018f, 0.03f, 0.02f), 0);
            b.IcoSphere(new Vector3(0.1f, 0.09f, 0.0f), new Vector3(0.018f, 0.03f, 0.02f), 0);
        }
        using (b.Paint(Color.FromHex("#1B1B22")))
        {
            b.Box(new Vector3(-0.038f, 0.115f, 0.1f), new Vector3(0.022f, 0.03f, 0.02f));
            b.Box(new Vector3(0.038f, 0.115f, 0.1f), new Vector3(0.022f, 0.03f, 0.02f));
        }
        using (b.Paint(Color.Lerp(l.Hair, l.Skin, 0.2f)))
        {
            b.Box(new Vector3(-0.04f, 0.145f, 0.102f), new Vector3(0.04f, 0.01f, 0.012f));
            b.Box(new Vector3(0.04f, 0.145f, 0.102f), new Vector3(0.04f, 0.01f, 0.012f));
        }
        switch (l.HeadWear)
        {
            case HeadWear.Helmet:
                using (b.Paint(l.HeadWearColor))
                {
                    // Shell and chin bar; the visor is a separate glass part.
                    b.IcoSphere(new Vector3(0, 0.115f, -0.005f), new Vector3(0.148f, 0.152f, 0.158f), 1);
                    b.BevelBox(new Vector3(0, 0.015f, 0.045f), new Vector3(0.25f, 0.09f, 0.2f), 0.04f);
                }
                using (b.Paint(l.HeadWearAccent))
                {
                    // A racing stripe over the crown, from above the visor to the nape.
                    var stripe = new List<Vector3>();
                    // Nine points, 16 degrees apart, run from 60 to 188 degrees, measured from +z
                    // (front) up towards +y. 90 is the crown and 188 is just below the shell's
                    // centre at the back.
                    for (int i = 0; i <= 8; i++)
                    {
                        float a = (60f + i * 16f) * VectorMath.Deg2Rad;
                        // Follows an ellipse with the shell's centre but radii about 0.005
                        // smaller, so the 0.022 tube is half sunk and stands out by about 0.017.
                        // The first point, at 60 degrees, is y 0.242, z 0.072.
                        stripe.Add(new Vector3(0, 0.115f + MathF.Sin(a) * 0.147f, -0.005f + MathF.Cos(a) * 0.153f));
                    }
                    b.TubePath(stripe, 0.022f, 6);
                }
                break;
            case HeadWear.Cap:
            case HeadWear.PoliceCap:
                using (b.Paint(l.Hair))
                {
                    b.IcoSphere(new Vector3(0, 0.13f, -0.005f), new Vector3(0.106f, 0.1f, 0.112f), 1);
                }
                using (b.Paint(l.HeadWearColor))
                {
                    if (l.HeadWear == HeadWear.Cap)
                    {
                        // Profile points are radius and height, from the rim upwards. The last has
                        // radius 0, which closes the crown; the other lathed hats end the same
                        // way.
                        b.Lathe(new[] { new Vector2(0.112f, 0.17f), new Vector2(0.105f, 0.21f), new Vector2(0.07f, 0.24f), new Vector2(0, 0.245f) }, 10);
                        b.Push();
                        b.Transform(new Vector3(0, 0.175f, 0.1f), Rotation.Euler(-8, 0, 0));
                        b.BevelBox(Vector3.Zero, new Vector3(0.17f, 0.014f, 0.12f), 0.006f);
                        b.Pop();
                    }
                    else
                    {
                        b.Lathe(new[] { new Vector2(0.112f, 0.16f), new Vector2(0.12f, 0.23f), new Vector2(0.135f, 0.27f), new Vector2(0, 0.275f) }, 10);
                        using (b.Paint(Color.FromHex("#111111")))
                        {
                            b.Push();
                            b.Transform(new Vector3(0, 0.165f, 0.1f), Rotation.Euler(12, 0, 0));
                            b.BevelBox(Vector3.Zero, new Vector3(0.17f, 0.014f, 0.1f), 0.006f);
                            b.Pop();
                        }
                    }
                }
                using (b.Paint(l.HeadWearAccent))
                {
                    if (l.HeadWear == HeadWear.PoliceCap)
                    {
                        b.Box(new Vector3(0, 0.205f, 0.117f), new Vector3(0.035f, 0.04f, 0.012f));
                        // The band's half-width of 0.1175 is just more than the cap's radius of
                        // about 0.114 at this height, so it shows on all four sides.
                        b.Box(new Vector3(0, 0.175f, 0.0f), new Vector3(0.235f, 0.02f, 0.235f));
                    }
                    else
                    {
                        b.Cylinder(new Vector3(0, 0.248f, 0), 0.015f, 0.012f, 6);
                    }
                }
                break;
            case HeadWear.Beanie:
                using (b.Paint(l.HeadWearColor))
                {
                    b.Lathe(new[] { new Vector2(0.113f, 0.12f), new Vector2(0.116f, 0.18f), new Vector2(0.095f, 0.24f), new Vector2(0.04f, 0.265f), new Vector2(0, 0.268f) }, 10);
                }
                using (b.Paint(l.HeadWearAccent))
                {
                    // The turned-up brim has a larger radius than the beanie, 0.118 to 0.12
                    // against 0.113 to 0.116, so it sits outside. Its final point runs inwards to
                    // the axis, hidden within the hat.
                    b.Lathe(new[] { new Vector2(0.118f, 0.11f), new Vector2(0.12f, 0.15f), new Vector2(0, 0.15f) }, 10, false);
                }
                break;
            case HeadWear.LongHair:
                using (b.Paint(l.Hair))
                {
                    b.IcoSphere(new Vector3(0, 0.13f, -0.01f), new Vector3(0.11f, 0.11f, 0.115f), 1);
                    b.BevelBox(new Vector3(0, 0.04f, -0.07f), new Vector3(0.2f, 0.16f, 0.06f), 0.025f);
                    b.IcoSphere(new Vector3(0, 0.08f, -0.15f), new Vector3(0.045f, 0.08f, 0.045f), 0);
                }
                break;
            // Catches each headwear value without a case above, so a newly added kind appears as
            // plain short hair until it gets one.
            default:
                using (b.Paint(l.Hair))
                {
                    b.IcoSphere(new Vector3(0, 0.135f, -0.01f), new Vector3(0.108f, 0.1f, 0.114f), 1);
                }
                break;
        }
    }

    private static void Visor(MeshBuilder b)
    {
        b.Push();
        b.Transform(Vector3.Zero, Quaternion.Identity, new Vector3(1.14f));
        b.Transform(new Vector3(0, 0.105f, 0.115f), Rotation.Euler(-8, 0, 0));
        b.BevelBox(Vector3.Zero, new Vector3(0.24f, 0.1f, 0.085f), 0.035f);
        b.Pop();
        b.Pop();
    }

    /// <summary>
    /// Drawn around the pack's own origin, which `Build` sets behind the upper chest. It takes no
    /// build value, so the pack stays the same size on slim and heavy figures.
    /// </summary>
    private static void Backpack(MeshBuilder b, Color body, Color accent)
    {
        using (b.Paint(body))
        {
            b.BevelBox(new Vector3(0, -0.02f, -0.08f), new Vector3(0.33f, 0.36f, 0.2f), 0.035f);
        }
        using (b.Paint(Color.Lerp(body, Color.White, 0.8f)))
        {
            // The pack's rear face is at z -0.18. This stripe and the accent patch below are
            // centred at -0.182 and reach -0.187, so they are not buried in it.
            b.Box(new Vector3(0, 0.05f, -0.182f), new Vector3(0.335f, 0.045f, 0.01f));
        }
        using (b.Paint(accent))
        {
            b.Box(new Vector3(0, -0.07f, -0.182f), new Vector3(0.16f, 0.1f, 0.01f));
        }
        using (b.Paint(Color.FromHex("#2A2A30")))
        {
            // The straps lie on the side facing the body, from z 0.01 to 0.04. With the pack's
            // offset of -0.13 that is -0.12 to -0.09 from the chest bone, which meets the back
            // surface at -0.115 for build 1.
            b.Box(new Vector3(-0.11f, -0.02f, 0.025f), new Vector3(0.045f, 0.3f, 0.03f));
            b.Box(new Vector3(0.11f, -0.02f, 0.025f), new Vector3(0.045f, 0.3f, 0.03f));
        }
    }
}
