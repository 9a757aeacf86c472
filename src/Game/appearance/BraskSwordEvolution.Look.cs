// BraskSwordEvolution: the model's pose on the anvil or at rest, and its heat, damage, awakening and fever materials.
using Engine;

public partial class BraskSwordEvolution
{
    /// <summary>Lays the model in the work pose on the anvil, or back to rest, and tells the rigs.</summary>
    private void ApplyPose(bool immediate)
    {
        if (Current is not { } model || sword is null || room is null)
        {
            return;
        }

        // The room's slot and the sword's own place must agree before the sword counts as being
        // worked on.
        var onAnvil = ReferenceEquals(room.OnAnvil, sword) && sword.place == HalvSword.Place.Anvil;
        if (onAnvil)
        {
            // Saved only on the first call on the anvil. Later calls would read the work values
            // written just below and lose the player's own view.
            if (!working)
            {
                originalContact = room.strikeContact.IsAlive() ? room.strikeContact!.LocalPosition : Vec3.Zero;
                if (room.player is { IsAlive: true } p)
                {
                    originalEye = p.workEyeOffset;
                    originalPitch = p.workLookPitch;
                    originalFov = p.workFieldOfView;
                }
            }

            if (room.player is { IsAlive: true } player)
            {
                player.workEyeOffset = new Vec3(0f, 0f, 0.08f);
                player.workLookPitch = 19f;
                player.workFieldOfView = 65f;
            }

            if (clips is { IsAlive: true })
            {
                clips.Stop();
                clips.Enabled = false;
            }

            working = true;
        }
        else
        {
            if (working)
            {
                // Runs only on leaving the anvil, so a sword that was never worked on does not
                // touch the player's view.
                RestoreWork();
                if (clips is { IsAlive: true })
                {
                    clips.Enabled = true;
                    clips.Play("Idle");
                }
            }

            working = false;
        }

        if (evolution is { IsAlive: true })
        {
            evolution.workbenchMode = working;
            evolution.contactSurface = contactAnchor;
        }

        if (rune is { IsAlive: true })
        {
            rune.workbenchMode = working;
            // The rig gets the height of the anvil socket plus 0.04, or just 0.04 when there is no
            // socket.
            rune.workbenchHeight = (room.anvilSocket.IsAlive() ? room.anvilSocket!.Position.y : 0f) + 0.04f;
        }

        if (tree is { IsAlive: true })
        {
            tree.workbenchMode = working;
        }

        // Share of the remaining way covered in this call: all of it when immediate or held,
        // otherwise an exponential approach that does not depend on frame rate. At 60 frames per
        // second it is 1 - exp(-0.267), about 0.23.
        var a = immediate || ReferenceEquals(room.Held, sword) ? 1f : 1f - MathF.Exp(-16f * Clock.Delta);
        var node = model.Xform;
        var position = working ? WorkOffset : Vec3.Zero;
        var rotation = working ? WorkRotation : Quat.Identity;
        // Once the target is reached exactly, the transform is no longer written.
        if (node.LocalPosition != position || node.LocalRotation != rotation)
        {
            node.LocalPosition = Vec3.Lerp(node.LocalPosition, position, Scalar.Clamp01(a));
            node.LocalRotation = Quat.Slerp(node.LocalRotation, rotation, a);
        }
    }

    /// <summary>Blends heat, damage, the awakening flash and the fever rainbow into the model's materials.</summary>
    private void ApplyMaterials()
    {
        if (sword is null || properties is null)
        {
            return;
        }

        var now = Clock.Time;
        var age = BraskReworkRules.FeverAge(sword.effects, now);
        var envelope = BraskReworkRules.FeverEnvelope(age);
        if (BraskReworkRules.FeverVisible(sword.effects, now) && envelope > 0f)
        {
            // Without a rainbow material the flag stays false, and the ordinary heat and damage
            // colours are used even during a fever.
            RainbowVisible = rainbow is not null;
            if (rainbow is not null)
            {
                rainbow.SetFloat(FeverTime, age);
                rainbow.SetFloat(Power, 0.85f + 0.5f * envelope);
            }
        }
        else
        {
            RainbowVisible = false;
        }

        var boost = 1f;
        // With neither rig alive the age is 99, well past the limit below, so there is no flash.
        var burstAge = evolution is { IsAlive: true } ? evolution.BurstAge : rune is { IsAlive: true } ? rune.LastAwakenAge : 99f;
        if (burstAge < 1.4f)
        {
            // The glow starts at 3.6 times, is about 1.35 times after half a second and about 1.01
            // times at 1.4, so dropping to 1 there is hardly visible.
            boost = 1f + 2.6f * MathF.Exp(-4f * burstAge);
        }

        // Materials are assigned only when the rainbow starts or ends, or after a swap, when Wire
        // clears materialBindingKnown.
        var rebind = !materialBindingKnown || RainbowVisible != lastRainbow;
        if (rebind)
        {
            materialBindingKnown = true;
            lastRainbow = RainbowVisible;
        }

        if (RainbowVisible)
        {
            if (rebind)
            {
                foreach (var renderer in metals)
                {
                    if (renderer.IsAlive)
                    {
                        renderer.Material = rainbow;
                    }
                }
            }

            // Heat, damage and flash are not written under the rainbow. Its end counts as a
            // rebind, which forces all colours to be written again.
            return;
        }

        var h = Scalar.Clamp01(heat);
        var damaged = Damaged;

        // The same inputs on a renderer nobody touched since the last write give the same colours.
        var changed = rebind || h != lastHeat || damaged != lastDamaged || boost != lastBoost;
        lastHeat = h;
        lastDamaged = damaged;
        lastBoost = boost;
        var baseFactor = damaged ? 0.66f : 1f;
        var emissionFactor = damaged ? 0.2f : 1f;
        var treeRig = tree is { IsAlive: true };
        // The lists metals, materials, surfaces and writtenVersions share one index; Light adds to
        // all four together, and they must stay in step.
        for (var i = 0; i < metals.Count; i++)
        {
            var renderer = metals[i];
            if (!renderer.IsAlive)
            {
                continue;
            }

            if (rebind)
            {
                renderer.Material = materials[i];
            }

            if (!changed && writtenVersions[i] == renderer.OverrideVersion)
            {
                continue;
            }

            // The property block is shared by all renderers, so it is first loaded with this
            // renderer's present overrides; only the values set below then differ.
            renderer.ReadOverrides(properties);
            var surface = surfaces[i];
            // Only surfaces that Light marked as hot, with a metallic value of at least 0.45, take
            // up heat. At full heat their base colour moves 32% towards HotHigh and their emission
            // gains 2.6 times HotHigh; at zero both terms vanish.
            var f = surface.hot ? h : 0f;
            if (treeRig)
            {
                // Uses h and not f, so on a tree model the surfaces not marked hot receive the
                // heat value too.
                properties.SetFloat(BraskHeat, 0.5f * h);
            }

            var hot = Rgba.Lerp(HotLow, HotHigh, f);
            properties.SetColor(BaseColor, Rgba.Lerp(surface.color * baseFactor, hot, Scalar.Clamp01(0.32f * f)));
            properties.SetColor(EmissionColor, surface.emission * boost * emissionFactor + hot * (2.6f * f));
            renderer.ApplyOverrides(properties);
            // Read after applying, so it stands for this method's own write; a different version
            // on a later call means the overrides were changed elsewhere and must be written
            // again.
            writtenVersions[i] = renderer.OverrideVersion;
        }
    }
}
