namespace Torvane.Game.Parts;

public sealed partial class BikeLongArmController
{
    /// <summary>
    /// A slot's resolved shock: its mesh, the mesh's authored local rotation and scale (as first seen), the bolts in the
    /// mesh's space and whether it stretches to reach the mounts. <see cref="source"/> is the mesh the slot pointed at
    /// before an accessory override swapped it, so an unchanged choice keeps its entry.
    /// </summary>
    private sealed class ShockRuntime
    {
        public Transform visual = null!;
        public Transform source = null!;
        public Quaternion originalLocalRotation;
        public Vector3 originalLocalScale;
        public Vector3 upperBoltLocal, lowerBoltLocal;
        public bool stretch;
    }

    private ShockRuntime?[]? shockRuntime;
    private readonly Dictionary<Transform, (Quaternion rotation, Vector3 scale)> authoredShockPoses = new();
    private bool shockBindingsDirty = true;
    private float nextShockRescan;

    /// <summary>The shock mesh aimed for a slot, or none (for tests and tools).</summary>
    public Transform? GetResolvedShockVisual(int slot) =>
        shockRuntime != null && slot >= 0 && slot < shockRuntime.Length ? shockRuntime[slot]?.visual : null;

    /// <summary>Picks each slot's shock mesh: the fixed one, or the one the installed accessory of its category carries.</summary>
    private void ResolveShocks()
    {
        shockBindingsDirty = false;
        var slots = profile?.shockSlots;
        if (slots == null || slots.Length == 0)
        {
            shockRuntime = null;
            return;
        }
        if (shockRuntime == null || shockRuntime.Length != slots.Length) shockRuntime = new ShockRuntime?[slots.Length];
        var installer = profile!.accessoryInstaller;

        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot == null)
            {
                shockRuntime[i] = null;
                continue;
            }

            Transform? mesh;
            MotorAccessoryItem? item = null;
            SceneObject? accessory = null;
            if (string.IsNullOrEmpty(slot.accessoryCategoryId)) mesh = slot.fixedShockVisual;
            else if (installer.IsAlive() && installer.TryGetActiveAccessory(slot.accessoryCategoryId, out item, out accessory) && accessory!.ActiveInHierarchy)
                mesh = FindSelfOrBelow(accessory.Transform, slot.accessoryVisualChildName);
            else
            {
                mesh = slot.fixedShockVisual;
                item = null;
                accessory = null;
            }
            if (!mesh.IsAlive() || !mesh.SceneObject.ActiveInHierarchy)
            {
                shockRuntime[i] = null;
                continue;
            }

            if (shockRuntime[i] is { } current && current.source == mesh && current.visual.IsAlive()) continue;

            var entry = new ShockRuntime
            {
                source = mesh,
                visual = mesh,
                upperBoltLocal = slot.upperBoltLocal,
                lowerBoltLocal = slot.lowerBoltLocal,
                stretch = slot.stretchVisualToReachMounts,
            };
            if (item != null && accessory != null && profile.shockAccessoryOverrides != null)
            {
                foreach (var o in profile.shockAccessoryOverrides)
                {
                    if (o == null || o.categoryId != slot.accessoryCategoryId || o.partId != item.partId) continue;
                    entry.upperBoltLocal = o.upperBoltLocal;
                    entry.lowerBoltLocal = o.lowerBoltLocal;
                    entry.stretch = o.stretchVisualToReachMounts;
                    if (!string.IsNullOrEmpty(o.visualChildName) && FindSelfOrBelow(accessory.Transform, o.visualChildName) is { } swapped)
                        entry.visual = swapped;
                    break;
                }
            }
            if (!authoredShockPoses.TryGetValue(entry.visual, out var pose))
            {
                pose = (entry.visual.LocalRotation, entry.visual.LocalScale);
                authoredShockPoses[entry.visual] = pose;
            }
            entry.originalLocalRotation = pose.rotation;
            entry.originalLocalScale = pose.scale;
            shockRuntime[i] = entry;
        }
    }

    /// <summary>The object itself for an empty name, else the first of it and its descendants (inactive included) with that name.</summary>
    private static Transform? FindSelfOrBelow(Transform root, string? name)
    {
        if (string.IsNullOrEmpty(name) || root.SceneObject.Name == name) return root;
        return root.FindDeep(name);
    }

    /// <summary>Every 0.4 real seconds: a slot without a mesh, or whose mesh is gone or hidden, is resolved again.</summary>
    private void RecheckShocks()
    {
        float now = Time.RealtimeSinceStartup;
        if (now < nextShockRescan) return;
        nextShockRescan = now + ShockRescanSeconds;
        if (shockRuntime == null)
        {
            shockBindingsDirty = true;
            return;
        }
        foreach (var entry in shockRuntime)
            if (entry == null || !entry.visual.IsAlive() || !entry.visual.SceneObject.ActiveInHierarchy)
            {
                shockBindingsDirty = true;
                return;
            }
    }

    /// <summary>
    /// Aims every resolved shock: the upper bolt on the shifted and offset upper mount, the bolt axis along the line to
    /// the lower mount turned by the tilt (the lower end swings about the upper one), stretched within its ratio when the
    /// slot asks for it. Each pass starts from the mesh's authored pose.
    /// </summary>
    private void ApplyShocks()
    {
        if (!initialized || !HasShockSlots) return;
        if (shockBindingsDirty) ResolveShocks();
        if (shockRuntime == null) return;
        var p = profile!;
        var slots = p.shockSlots!;

        var r = directionReference.IsAlive() ? directionReference : Transform;
        Vector3 up = Vector3.Normalize(r.Up);
        Vector3 back = r.TransformDirection(LocalBackward(p.backwardLocalDirection, 0.00001f));
        back -= up * Vector3.Dot(back, up);
        if (back.LengthSquared() < 0.000001f) back = -r.Forward;
        back = Vector3.Normalize(back);

        float shift = PreviewShockMountMeters;
        Vector2 u = previewUpperMountOffsetMeters, w = previewLowerMountOffsetMeters;
        var tilt = Rotations.AngleAxis(EffectiveShockTiltDegrees, r.Right);

        int n = Math.Min(slots.Length, shockRuntime.Length);
        for (int i = 0; i < n; i++)
        {
            var slot = slots[i];
            var entry = shockRuntime[i];
            if (slot == null || entry == null) continue;
            var mesh = entry.visual;
            if (!mesh.IsAlive() || !mesh.SceneObject.ActiveInHierarchy) continue;
            var upper = slot.upperMount;
            var lower = slot.lowerMount;
            if (!upper.IsAlive() || !lower.IsAlive() || upper.IsChildOf(mesh) || lower.IsChildOf(mesh)) continue;

            Vector3 top = upper.Position + back * (u.X + shift * slot.upperMountShiftFactor) + up * u.Y;
            Vector3 bottom = lower.Position + back * (w.X + shift * slot.lowerMountShiftFactor) + up * w.Y;
            Vector3 axis = tilt.Rotate(bottom - top);
            if (axis.LengthSquared() < 0.000001f) continue;
            Vector3 bolts = entry.lowerBoltLocal - entry.upperBoltLocal;
            if (bolts.LengthSquared() < 0.000001f) continue;

            mesh.LocalRotation = entry.originalLocalRotation;
            mesh.LocalScale = entry.originalLocalScale;
            if (entry.stretch)
            {
                float span = mesh.TransformVector(bolts).Length();
                if (span > 0.00001f)
                {
                    float limit = MathF.Max(slot.maximumStretchRatio, 1f);
                    float ratio = Math.Clamp(axis.Length() / span, 1f / limit, limit);
                    mesh.LocalScale = ScaledOnDominantAxis(entry.originalLocalScale, bolts, ratio);
                }
            }
            Vector3 worldBolts = mesh.TransformVector(bolts);
            if (worldBolts.LengthSquared() < 0.000001f) continue;
            mesh.Rotation = Rotations.FromToRotation(worldBolts, axis) * mesh.Rotation;
            mesh.Position += top - mesh.TransformPoint(entry.upperBoltLocal);
        }
    }

    /// <summary>The scale with its component on the local axis that dominates <paramref name="axis"/> multiplied (X, then Y, then Z on ties).</summary>
    private static Vector3 ScaledOnDominantAxis(Vector3 scale, Vector3 axis, float factor)
    {
        Vector3 a = Vector3.Abs(axis);
        if (a.X >= a.Y && a.X >= a.Z) scale.X *= factor;
        else if (a.Y >= a.Z) scale.Y *= factor;
        else scale.Z *= factor;
        return scale;
    }
}
