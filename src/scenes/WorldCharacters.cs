/*
 * Builds the story's two animated figures out of primitive shapes and hands them back as scene
 * nodes. Each method makes its materials, hangs shapes on a few named joint nodes, then adds an
 * Animation to the figure's root with clips whose curves find those joints by name, an empty name
 * meaning the root itself. Curves write absolute local values, so a joint's resting position is
 * repeated in the clips and the two must change together. The princess is placed directly under
 * the camera node, while the dragon hangs from an anchor and also gives out its fire effect.
 */
using System.Numerics;
using CastleKeys.Platform;

namespace CastleKeys.Scenes;

/// <summary>
/// The princess and the dragon, each built from many shaped parts on a few joints, with the clips the story
/// plays on them. Both face the viewer (-z), since they travel with the story camera.
/// </summary>
internal static class WorldCharacters
{
    // ---- the princess -------------------------------------------------------------------------------------

    public static SceneObject Princess(SceneKit b, SceneObject cam, Vector3 at)
    {
        var dress = new Material("dress", Color.FromBytes(226, 104, 150));
        var dressDark = new Material("dress dark", Color.FromBytes(186, 70, 120));
        var trim = new Material("dress trim", Color.FromBytes(252, 230, 160));
        var skin = new Material("skin", Color.FromBytes(246, 210, 184));
        var hair = new Material("hair", Color.FromBytes(236, 184, 76));
        var gold = new Material("crown", Palette.Gold) { Glow = 0.35f };
        var ink = new Material("eyes", Color.FromBytes(40, 30, 40));
        var blush = new Material("cheeks", Color.FromBytes(240, 150, 150));
        var lips = new Material("lips", Color.FromBytes(200, 70, 90));

        // The root's origin is at her feet: the skirt is 0.84 high and centred at 0.42, so it
        // starts at y = 0. The position passed in is therefore where she stands, in the camera's
        // own space, and the walking clip below starts from it too.
        var p = b.Node("princesa", cam, at);
        b.Shape("skirt", p, Mesh.Cone, new Vector3(0, 0.42f, 0), new Vector3(0.82f, 0.84f, 0.82f), dress);
        b.Shape("hem", p, Mesh.Cylinder, new Vector3(0, 0.04f, 0), new Vector3(0.84f, 0.08f, 0.84f), trim);
        // Set 0.06 forward so that it shows through the skirt: at its base, y = 0.06, its front
        // reaches z = -0.41, while the skirt's front there is at about -0.38.
        b.Shape("apron", p, Mesh.Cone, new Vector3(0, 0.36f, -0.06f), new Vector3(0.4f, 0.6f, 0.7f), trim);
        b.Shape("bodice", p, Mesh.Cylinder, new Vector3(0, 0.76f, 0), new Vector3(0.26f, 0.3f, 0.22f), dressDark);
        b.Shape("sash", p, Mesh.Cylinder, new Vector3(0, 0.63f, 0), new Vector3(0.3f, 0.05f, 0.26f), trim);
        b.Shape("neck", p, Mesh.Cylinder, new Vector3(0, 0.93f, 0), new Vector3(0.08f, 0.08f, 0.08f), skin);
        b.Shape("collar", p, Mesh.Cylinder, new Vector3(0, 0.9f, 0), new Vector3(0.3f, 0.03f, 0.26f), trim);

        // Everything on the head is placed relative to this joint so that it nods as one. The
        // height 1.08 is also the resting value in the clips' head curves; moving the joint here
        // alone would make the head jump once a clip plays.
        var head = b.Node("head", p, new Vector3(0, 1.08f, 0));
        b.Shape("face", head, Mesh.Sphere, Vector3.Zero, new Vector3(0.3f, 0.32f, 0.3f), skin);
        // Pushed back so the face stays uncovered: the hair's front ends at z = -0.10, the face's
        // at -0.15.
        b.Shape("hair back", head, Mesh.Sphere, new Vector3(0, 0.04f, 0.06f), new Vector3(0.34f, 0.35f, 0.32f), hair);
        b.Shape("fringe", head, Mesh.Sphere, new Vector3(0, 0.12f, -0.06f), new Vector3(0.28f, 0.12f, 0.22f), hair);
        foreach (var x in new[] { -0.15f, 0.15f })
        {
            // One offset serves both sides and all three features: the lock hangs at the full
            // 0.15, the eye sits at 0.4 of it (0.06) and the cheek at 0.6 (0.09), so changing the
            // offset moves them together.
            b.Shape("lock", head, Mesh.Sphere, new Vector3(x, -0.14f, 0.03f), new Vector3(0.11f, 0.34f, 0.11f), hair);
            b.Shape("eye", head, Mesh.Sphere, new Vector3(x * 0.4f, 0.01f, -0.145f), new Vector3(0.04f, 0.05f, 0.02f), ink);
            b.Shape("cheek", head, Mesh.Sphere, new Vector3(x * 0.6f, -0.05f, -0.13f), new Vector3(0.05f, 0.035f, 0.02f), blush);
        }
        b.Shape("mouth", head, Mesh.Sphere, new Vector3(0, -0.08f, -0.145f), new Vector3(0.05f, 0.02f, 0.02f), lips);
        b.Shape("crown band", head, Mesh.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.2f, 0.05f, 0.2f), gold);
        for (int i = 0; i < 3; i++)
            b.Shape("crown point", head, Mesh.Cone, new Vector3(-0.07f + i * 0.07f, 0.27f, -0.05f), new Vector3(0.05f, 0.1f, 0.05f), gold);

        foreach (var (name, x) in new[] { ("armR", 0.15f), ("armL", -0.15f) })
        {
            // The joint is at the shoulder and the parts hang below it, so a turn about z swings
            // the whole arm. At 140 degrees the hand, 0.31 from the joint, ends about 0.24 above
            // the shoulder and 0.2 out to the side.
            var arm = b.Node(name, p, new Vector3(x, 0.86f, 0));
            b.Shape("sleeve", arm, Mesh.Sphere, new Vector3(0, -0.03f, 0), new Vector3(0.13f, 0.13f, 0.13f), dress);
            b.Shape("arm", arm, Mesh.Cylinder, new Vector3(0, -0.17f, 0), new Vector3(0.06f, 0.26f, 0.06f), skin);
            b.Shape("hand", arm, Mesh.Sphere, new Vector3(0, -0.31f, 0), new Vector3(0.07f, 0.07f, 0.07f), skin);
        }

        var a = p.AddComponent<Animation>();
        // Arms hang a little out from the skirt; a positive turn about z lifts the right arm outward.
        a.AddClip(SceneKit.Clip("idle", 2.4f, WrapMode.Loop,
            SceneKit.Curve("head", AnimProperty.RotationZ, (0, 0), (1.2f, 4), (2.4f, 0)),
            SceneKit.Curve("head", AnimProperty.PositionY, (0, 1.08f), (1.2f, 1.1f), (2.4f, 1.08f)),
            SceneKit.Curve("armR", AnimProperty.RotationZ, (0, 12), (1.2f, 16), (2.4f, 12)),
            SceneKit.Curve("armL", AnimProperty.RotationZ, (0, -12), (1.2f, -16), (2.4f, -12))));
        // The left arm and the head's height are keyed with constant values so that this clip sets
        // them itself, instead of depending on the pose an earlier clip left. First and last keys
        // match, so the loop has no jump.
        a.AddClip(SceneKit.Clip("wave", 1f, WrapMode.Loop,
            SceneKit.Curve("armR", AnimProperty.RotationZ, (0, 140), (0.5f, 170), (1, 140)),
            SceneKit.Curve("armL", AnimProperty.RotationZ, (0, -14), (1, -14)),
            SceneKit.Curve("head", AnimProperty.RotationZ, (0, -6), (0.5f, 6), (1, -6)),
            SceneKit.Curve("head", AnimProperty.PositionY, (0, 1.08f), (1, 1.08f))));
        a.AddClip(SceneKit.Clip("talk", 0.6f, WrapMode.Loop,
            SceneKit.Curve("head", AnimProperty.RotationX, (0, 0), (0.3f, 10), (0.6f, 0)),
            SceneKit.Curve("head", AnimProperty.PositionY, (0, 1.08f), (0.3f, 1.11f), (0.6f, 1.08f)),
            SceneKit.Curve("armR", AnimProperty.RotationZ, (0, 40), (0.3f, 70), (0.6f, 40)),
            SceneKit.Curve("armL", AnimProperty.RotationZ, (0, -40), (0.3f, -20), (0.6f, -40))));
        // The walk's keys are computed because they start from the position passed in: 25 keys, a
        // quarter of a second apart, covering 0 to 6 seconds. If she is to start elsewhere, the
        // clip must be built with that position.
        var walkZ = new List<(float, float)>();
        var bob = new List<(float, float)>();
        var swingR = new List<(float, float)>();
        var swingL = new List<(float, float)>();
        for (int i = 0; i <= 24; i++)
        {
            float t = i * 0.25f;
            // Depth runs evenly from the start to 12 ahead of the camera. The 0.09 she climbs to
            // is the ground's height there in camera space: 12 times the sine of 10 degrees is
            // about 2.08, less the camera's height of 2, over the cosine. Odd keys add a 0.05
            // step, and the last key, 24, is even, so she ends on the ground.
            walkZ.Add((t, at.Z + (12f - at.Z) * t / 6f));
            // She walks up the ground towards the gate as the ending's camera sees it (2 up, 10 degrees down).
            bob.Add((t, at.Y + (0.09f - at.Y) * t / 6f + (i % 2 == 0 ? 0 : 0.05f)));
            // The arms take turns: on even keys the right is out at 25 degrees and the left in at
            // 5, on odd keys the reverse. Left-arm angles are negative because outward is the
            // opposite turn on that side.
            swingR.Add((t, i % 2 == 0 ? 25 : 5));
            swingL.Add((t, i % 2 == 0 ? -5 : -25));
        }
        // Clamped rather than looped, so she stays at the end point, centred at x = 0, instead of
        // springing back to the start. The length of 6 must match the last computed key.
        a.AddClip(SceneKit.Clip("walkin", 6f, WrapMode.ClampForever,
            SceneKit.Linear("", AnimProperty.PositionZ, walkZ.ToArray()),
            SceneKit.Curve("", AnimProperty.PositionX, (0, at.X), (6, 0f)),
            SceneKit.Linear("", AnimProperty.PositionY, bob.ToArray()),
            SceneKit.Linear("armR", AnimProperty.RotationZ, swingR.ToArray()),
            SceneKit.Linear("armL", AnimProperty.RotationZ, swingL.ToArray())));
        a.DefaultClip = "idle";
        a.PlayOnStart = true;
        return p;
    }

    // ---- the dragon ---------------------------------------------------------------------------------------

    public static SceneObject Dragon(SceneKit b, SceneObject anchor, out ParticleEffect fire)
    {
        var scales = new Material("dragon", Color.FromBytes(110, 66, 150));
        var scalesDark = new Material("dragon dark", Color.FromBytes(78, 44, 112));
        var belly = new Material("dragon belly", Color.FromBytes(236, 196, 116));
        var horn = new Material("dragon horn", Color.FromBytes(246, 234, 206));
        var eye = new Material("dragon eye", Color.FromBytes(255, 220, 60)) { Glow = 0.6f };
        var pupil = new Material("dragon pupil", Color.FromBytes(20, 10, 20));

        // The clips bob and roll this node, not the anchor, so the anchor can be moved without the
        // curves overwriting it. The scale shrinks every part below, so the sizes and joint
        // positions that follow are in unscaled units.
        var skin = b.Node("dragon_skin", anchor, Vector3.Zero);
        skin.LocalScale = new Vector3(0.55f, 0.55f, 0.55f);
        // Turned a little towards the table, so its head and fire stay inside the strip beside it.
        skin.LocalEulerAngles = new Vector3(0, 25, 0);
        b.Shape("body", skin, Mesh.Sphere, Vector3.Zero, new Vector3(1.0f, 0.8f, 1.5f), scales);
        b.Shape("belly", skin, Mesh.Sphere, new Vector3(0, -0.14f, -0.12f), new Vector3(0.74f, 0.55f, 1.2f), belly);
        // Each spine is lower than the one before, 0.42, 0.38 and 0.34, to follow the back as it
        // curves down towards the tail and keep the cones' bases sunk in the body.
        for (int i = 0; i < 3; i++)
            b.Shape("spine", skin, Mesh.Cone, new Vector3(0, 0.42f - i * 0.04f, -0.25f + i * 0.4f), new Vector3(0.15f, 0.32f, 0.15f), horn);
        foreach (var x in new[] { -0.3f, 0.3f })
            b.Shape("leg", skin, Mesh.Sphere, new Vector3(x, -0.45f, 0.1f), new Vector3(0.24f, 0.36f, 0.3f), scalesDark);

        // The neck and the head are siblings under the root, so when a clip thrusts the head
        // forward the neck stays put. The neck part leans 50 degrees forward to reach from the
        // body to the back of the skull.
        var neck = b.Node("neck", skin, new Vector3(0, 0.28f, -0.62f));
        b.Shape("neck part", neck, Mesh.Cylinder, Vector3.Zero, new Vector3(0.36f, 0.7f, 0.36f), scales).LocalEulerAngles = new Vector3(-50, 0, 0);

        var head = b.Node("head", skin, new Vector3(0, 0.6f, -1.05f));
        b.Shape("skull", head, Mesh.Sphere, Vector3.Zero, new Vector3(0.56f, 0.46f, 0.6f), scales);
        b.Shape("snout", head, Mesh.Sphere, new Vector3(0, -0.07f, -0.32f), new Vector3(0.38f, 0.28f, 0.46f), scales);
        foreach (var x in new[] { -0.17f, 0.17f })
        {
            b.Shape("eye", head, Mesh.Sphere, new Vector3(x, 0.1f, -0.2f), new Vector3(0.13f, 0.13f, 0.1f), eye);
            b.Shape("pupil", head, Mesh.Sphere, new Vector3(x, 0.1f, -0.25f), new Vector3(0.04f, 0.09f, 0.03f), pupil);
            b.Shape("horn", head, Mesh.Cone, new Vector3(x, 0.3f, 0.14f), new Vector3(0.1f, 0.38f, 0.1f), horn).LocalEulerAngles = new Vector3(30, 0, 0);
        }
        // A child of the head, so it follows the head's thrust while the clips turn it separately
        // about this joint.
        var jaw = b.Node("jaw", head, new Vector3(0, -0.17f, -0.2f));
        b.Shape("jaw part", jaw, Mesh.Sphere, new Vector3(0, 0, -0.12f), new Vector3(0.32f, 0.12f, 0.42f), belly);
        // An empty node just ahead of the snout, whose tip is at z = -0.55, to carry the fire. It
        // hangs from the head and not the jaw, so the flames follow the thrust but not the jaw's
        // turning.
        var mouth = b.Node("mouth", head, new Vector3(0, -0.12f, -0.58f));

        var tail = b.Node("tail", skin, new Vector3(0, -0.05f, 0.7f));
        // The 90 degree turn lays each upright shape along z, pointing backwards. The pieces
        // overlap to hide the joins: the base ends at 0.65, the end piece starts at 0.6 and
        // reaches 1.3, and the tip starts at 1.2.
        b.Shape("tail base", tail, Mesh.Cylinder, new Vector3(0, 0, 0.3f), new Vector3(0.34f, 0.7f, 0.34f), scales).LocalEulerAngles = new Vector3(90, 0, 0);
        b.Shape("tail end", tail, Mesh.Cone, new Vector3(0, 0, 0.95f), new Vector3(0.22f, 0.7f, 0.22f), scales).LocalEulerAngles = new Vector3(90, 0, 0);
        b.Shape("tail tip", tail, Mesh.Cone, new Vector3(0, 0, 1.35f), new Vector3(0.3f, 0.3f, 0.08f), horn).LocalEulerAngles = new Vector3(90, 0, 0);

        // The wings spread across the view: a bone along the top edge, fingers fanning down from it, and the
        // membrane stretched between them, standing upright so the story camera, which looks at the dragon from
        // ahead, sees its face rather than its edge (lying flat, a wing reads as a stick).
        var membrane = new Material("dragon wing membrane", Color.FromBytes(186, 104, 150));
        foreach (var (name, side) in new[] { ("wingL", -1f), ("wingR", 1f) })
        {
            // The joint is at the wing's root and the bone, 1.6 long and centred at 0.8, starts
            // from it, so turning the joint flaps the whole wing. Offsets and tilts are multiplied
            // by the side to mirror one wing into the other.
            var w = b.Node(name, skin, new Vector3(side * 0.4f, 0.3f, 0));
            b.Shape("wing bone", w, Mesh.Cylinder, new Vector3(side * 0.8f, 0, 0), new Vector3(0.08f, 1.6f, 0.08f), scalesDark).LocalEulerAngles = new Vector3(0, 0, 90);
            // The membrane: three panels stepping up towards the tip, so its trailing edge runs in scallops.
            foreach (var (x, y, width, height, tilt) in new[] { (0.42f, -0.34f, 0.84f, 0.68f, 0f), (0.98f, -0.25f, 0.62f, 0.5f, 14f), (1.42f, -0.13f, 0.42f, 0.3f, 30f) })
            {
                b.Shape("membrane", w, Mesh.Box, new Vector3(side * x, y, 0.06f), new Vector3(width, height, 0.02f), membrane)
                    .LocalEulerAngles = new Vector3(0, 0, side * tilt);
            }
            // Fingers from the bone down to the trailing edge, drawn just in front of the membrane.
            foreach (var (x, length, angle) in new[] { (0.5f, 0.7f, 14f), (0.98f, 0.52f, 24f), (1.36f, 0.36f, 36f) })
            {
                // Turned about its middle, so its middle stands off the bone by half its length along its slant.
                float rad = angle * MathF.PI / 180f;
                // For the first finger, 0.7 long at 14 degrees, the middle comes to about 0.585
                // across and 0.34 down, which puts the upper end exactly on the bone at 0.5.
                // Without this shift, the finger would pivot away from the bone.
                var middle = new Vector3(side * (x + length / 2 * MathF.Sin(rad)), -length / 2 * MathF.Cos(rad), 0.02f);
                b.Shape("wing finger", w, Mesh.Cylinder, middle, new Vector3(0.04f, length, 0.04f), scalesDark)
                    .LocalEulerAngles = new Vector3(0, 0, side * angle);
            }
            b.Shape("claw", w, Mesh.Cone, new Vector3(side * 1.65f, 0.05f, 0), new Vector3(0.08f, 0.2f, 0.08f), horn);
        }

        // Handed out to the caller, since no clip here starts or stops it; the fire clip only
        // moves the head, jaw, wings and body.
        fire = mouth.AddComponent<ParticleEffect>();
        fire.Looping = true;
        fire.Burst = 0;
        fire.Rate = 80;
        fire.Speed = 4f;
        fire.UpBias = 0.1f;
        fire.Gravity = new Vector3(0.8f, 0.6f, -3f);
        fire.Lifetime = 0.8f;
        fire.StartSize = 0.4f;
        fire.StartColor = new Color(1f, 0.85f, 0.35f);
        fire.EndColor = new Color(0.9f, 0.2f, 0.05f, 0f);

        var a = skin.AddComponent<Animation>();
        // The wings get opposite angles because they are mirrored, so they beat together: both up
        // at the start, both down at half the period, when the body is lifted highest. The last
        // keys repeat the first, so the period must equal the length of the looping clip.
        AnimationCurve[] Flap(float period, float amp) =>
        [
            SceneKit.Curve("wingL", AnimProperty.RotationZ, (0, -amp), (period / 2, amp), (period, -amp)),
            SceneKit.Curve("wingR", AnimProperty.RotationZ, (0, amp), (period / 2, -amp), (period, amp)),
            SceneKit.Curve("tail", AnimProperty.RotationY, (0, -10), (period / 2, 10), (period, -10)),
            SceneKit.Curve("", AnimProperty.PositionY, (0, 0), (period / 2, 0.08f), (period, 0)),
        ];
        // The constant head and jaw curves return both to rest after the fire clip, which holds
        // the head further forward and the jaw turned.
        a.AddClip(SceneKit.Clip("fly", 0.8f, WrapMode.Loop,
            [.. Flap(0.8f, 28), SceneKit.Curve("head", AnimProperty.PositionZ, (0, -1.05f), (0.8f, -1.05f)), SceneKit.Curve("jaw", AnimProperty.RotationX, (0, 0), (0.8f, 0))]));
        a.AddClip(SceneKit.Clip("fly breath fire", 0.5f, WrapMode.Loop,
            [.. Flap(0.5f, 34),
             SceneKit.Curve("head", AnimProperty.PositionZ, (0, -1.1f), (0.25f, -1.22f), (0.5f, -1.1f)),
             SceneKit.Curve("jaw", AnimProperty.RotationX, (0, 20), (0.25f, 28), (0.5f, 20))]));
        // Rolls the body 80 degrees while both wings swing up to 70, then holds that pose, as the
        // clip clamps at its end.
        a.AddClip(SceneKit.Clip("fly death", 1.2f, WrapMode.ClampForever,
            SceneKit.Curve("", AnimProperty.RotationZ, (0, 0), (1.2f, 80)),
            SceneKit.Curve("wingL", AnimProperty.RotationZ, (0, 0), (1.2f, -70)),
            SceneKit.Curve("wingR", AnimProperty.RotationZ, (0, 0), (1.2f, 70)),
            SceneKit.Curve("jaw", AnimProperty.RotationX, (0, 0), (1.2f, 30))));
        a.DefaultClip = "fly";
        a.PlayOnStart = true;
        return skin;
    }
}
