using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace Dalga.Game.records;

/// <summary>
/// What a recorded run depends on, reduced to one number: the level's objects (its goals and volumes, where
/// they stand and how large they are), every still collider of the scene (the land, rocks and piers a boat
/// can hit) and where the boat began. A change to any of them gives another fingerprint, so a run recorded
/// on an older version of the level is dropped instead of being sailed through what now stands in its way.
/// Computed once when a run starts, never per frame.
/// </summary>
public static class LevelFingerprint
{
    public static UInt128 Of(Scene scene, GameObject? levelGroup, string level, Vector3 start)
    {
        var hash = new XxHash128();
        AddText(hash, level);
        AddVector(hash, Round(start));
        if (levelGroup is not null) AddTree(hash, levelGroup.Transform);
        foreach (var collider in scene.FindComponents<Collider>(includeInactive: true))
        {
            // A collider that moves with a body (the boat, a pursuer) is not part of the course.
            if (collider.GameObject.GetComponentInParent<Rigidbody>() is not null) continue;
            AddText(hash, collider.GameObject.Path);
            AddText(hash, collider.GetType().Name);
            Add(hash, collider.IsTrigger ? 1 : 0);
            var t = collider.Transform;
            AddVector(hash, Round(t.Position));
            AddVector(hash, Round(t.EulerAngles));
            AddVector(hash, Round(t.LossyScale));
            AddVector(hash, Round(collider.Center));
            switch (collider)
            {
                case BoxCollider box: AddVector(hash, Round(box.Size)); break;
                case SphereCollider sphere: Add(hash, Round(sphere.Radius)); break;
                case CapsuleCollider capsule: Add(hash, Round(capsule.Radius)); Add(hash, Round(capsule.Height)); Add(hash, capsule.Direction); break;
            }
        }
        return hash.GetCurrentHashAsUInt128();
    }

    static void AddTree(XxHash128 hash, Transform t)
    {
        AddText(hash, t.GameObject.Name);
        AddVector(hash, Round(t.LocalPosition));
        AddVector(hash, Round(t.LocalEulerAngles));
        Add(hash, t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) AddTree(hash, t.GetChild(i));
    }

    // Centimetres: a fingerprint must not move with the last bits of a float that was computed, not authored.
    static int Round(float f) => (int)MathF.Round(f * 100f);
    static (int, int, int) Round(Vector3 v) => (Round(v.X), Round(v.Y), Round(v.Z));

    static void Add(XxHash128 hash, int value) => hash.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<int>(ref value)));

    static void AddVector(XxHash128 hash, (int X, int Y, int Z) v)
    {
        Add(hash, v.X);
        Add(hash, v.Y);
        Add(hash, v.Z);
    }

    static void AddText(XxHash128 hash, string text)
    {
        Add(hash, text.Length);
        hash.Append(MemoryMarshal.AsBytes(text.AsSpan()));
    }
}
