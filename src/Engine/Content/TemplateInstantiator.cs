/*
 * Creates the live objects of a TemplateAsset during a dormant load of the world, in two passes.
 * The first creates objects in list order with their pose and components; the second applies
 * member values, once each object and component a reference may point to exists. The optional hook
 * then receives the roots, and ending the dormant load comes last. On a failure the created roots
 * are destroyed and the caller gets null with an error text.
 */
using System.Numerics;
using System.Reflection;
using StickyBlob.Engine.Core;

namespace StickyBlob.Engine.Content;

/// <summary>
/// Builds the objects of a checked template in a world. The tree is built dormant: components exist and
/// their authored fields and references are set, the inject hook runs, and only then do they awake.
/// </summary>
internal static class TemplateInstantiator
{
    public static List<GameObject>? Instantiate(
        World world,
        TemplateAsset template,
        Transform? parent,
        bool instantiateInWorldSpace,
        Vector3? position,
        Quaternion? rotation,
        Action<GameObject>? inject,
        out string? error)
    {
        error = null;
        var count = template.Objects.Length;
        var objects = new GameObject[count];
        var components = new Component[count][];
        var roots = new List<GameObject>();
        world.BeginDormantLoad();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var t = template.Objects[i];
                var isRoot = t.Parent < 0;
                // Parents precede their children in the list, so the parent's slot is already
                // filled.
                var go = new GameObject(world, t.Name, isRoot ? parent : objects[t.Parent].Transform);
                objects[i] = go;
                if (isRoot)
                {
                    // Recorded right after creation, so that a failure further on finds it for the
                    // cleanup.
                    roots.Add(go);
                }
                go.Layer = t.Layer;
                go.Tag = t.Tag;
                go.Transform.LocalPosition = t.Position;
                go.Transform.LocalRotation = t.Rotation;
                go.Transform.LocalScale = t.Scale;
                // Writes the stored pose again, now as a world pose. Without a parent this step is
                // skipped.
                if (isRoot && instantiateInWorldSpace && parent is not null)
                {
                    go.Transform.Position = t.Position;
                    go.Transform.Rotation = t.Rotation;
                }
                // An explicit position or rotation is written last and so wins over the template's
                // pose.
                if (isRoot && position.HasValue)
                {
                    go.Transform.Position = position.Value;
                }
                if (isRoot && rotation.HasValue)
                {
                    go.Transform.Rotation = rotation.Value;
                }
                components[i] = new Component[t.Components.Count];
                for (var j = 0; j < t.Components.Count; j++)
                {
                    // A non-public parameterless constructor is accepted too. An exception thrown
                    // inside it arrives wrapped in a TargetInvocationException, which has its own
                    // handler below.
                    components[i][j] = go.AddComponent((Component)Activator.CreateInstance(t.Components[j].Type, nonPublic: true)!);
                }
            }
            var context = new InstanceContext(objects, components);
            for (var i = 0; i < count; i++)
            {
                var list = template.Objects[i].Components;
                for (var j = 0; j < list.Count; j++)
                {
                    // Both lists use the same i and j, which are also the object and component
                    // indices stored in resolved references.
                    ValueNode.Composite.Apply(components[i][j], list[j].Members, context);
                    // Flags are only switched off here; a component or object marked as on is left
                    // as it was created.
                    if (!list[j].Enabled)
                    {
                        components[i][j].Enabled = false;
                    }
                }
                if (!template.Objects[i].Active)
                {
                    objects[i].SetActive(false);
                }
            }
            if (inject is not null)
            {
                foreach (var root in roots)
                {
                    inject(root);
                }
            }
            return roots;
        }
        catch (ContentBuildException e)
        {
            error = $"{template.File}: {e.JsonPath}: {e.Message}";
        }
        catch (TargetInvocationException e)
        {
            error = $"{template.File}: a component constructor failed: {e.InnerException?.Message ?? e.Message}";
        }
#pragma warning disable CA1031 // The inject hook is outside code; whatever it throws must fail this instance, not the frame.
        catch (Exception e)
#pragma warning restore CA1031
        {
            error = $"{template.File}: instantiation failed: {e.GetType().Name}: {e.Message}";
        }
        finally
        {
            // Each handler sets error, so null means success. The cleanup has to come before
            // EndDormantLoad, while the tree is still dormant.
            if (error is not null)
            {
                // Never awoken, so nothing runs for them: the half-built tree just goes away.
                foreach (var root in roots)
                {
                    world.DestroyImmediate(root);
                }
            }
            world.EndDormantLoad();
        }
        return null;
    }
}
