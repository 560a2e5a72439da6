/*
 * Compiles a vertex and fragment source pair and puts the result into a default Raylib material,
 * so uniforms set here apply to meshes drawn with that material. Setting by name goes through the
 * cached Location lookup and then to the overload taking a location, which skips negative ones, so
 * a name the shader lacks is silently ignored. Construction, setting and Dispose all call into
 * Raylib's GPU state, so they need its window open.
 */
using System.Numerics;
using StickyBlob.Engine.Logging;
using RlNative = Raylib_cs.Raylib;

namespace StickyBlob.Engine.Raylib;

/// <summary>A compiled shader, the Raylib material that draws meshes with it, and its uniform locations by name.</summary>
internal sealed unsafe class GpuShader : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public GpuShader(string name, string vertex, string fragment)
    {
        Name = name;
        Shader = RlNative.LoadShaderFromMemory(vertex, fragment);
        // A shader that fails to compile leaves Raylib's default in place; the log says which one.
        Valid = RlNative.IsShaderValid(Shader) && Shader.Id != Raylib_cs.Rlgl.GetShaderIdDefault();
        if (!Valid)
        {
            Log.Error($"Shader '{name}' did not compile; drawing with the default shader");
        }
        Material = RlNative.LoadMaterialDefault();
        // The material holds the same shader handle, not a second shader, so Dispose releases it
        // only once.
        Material.Shader = Shader;
    }

    public string Name { get; }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>
    /// A field rather than a property because Material is a struct: a property would hand out a
    /// copy, and edits to it would be lost.
    /// </summary>
    public Raylib_cs.Material Material;

    public bool Valid { get; }

    /// <summary>Location of a uniform (−1 when the shader has none by that name); looked up once.</summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var loc))
        {
            loc = RlNative.GetShaderLocation(Shader, uniform);
            // A −1 is stored too, so a missing name costs one native lookup and not one per call.
            _locations[uniform] = loc;
        }
        return loc;
    }

    public void Set(int loc, float value)
    {
        if (loc >= 0)
        {
            RlNative.SetShaderValue(Shader, loc, &value, Raylib_cs.ShaderUniformDataType.Float);
        }
    }

    public void Set(int loc, int value)
    {
        if (loc >= 0)
        {
            RlNative.SetShaderValue(Shader, loc, &value, Raylib_cs.ShaderUniformDataType.Int);
        }
    }

    public void Set(int loc, Vector2 value)
    {
        if (loc >= 0)
        {
            RlNative.SetShaderValue(Shader, loc, &value, Raylib_cs.ShaderUniformDataType.Vec2);
        }
    }

    public void Set(int loc, Vector3 value)
    {
        if (loc >= 0)
        {
            RlNative.SetShaderValue(Shader, loc, &value, Raylib_cs.ShaderUniformDataType.Vec3);
        }
    }

    public void Set(int loc, Vector4 value)
    {
        if (loc >= 0)
        {
            RlNative.SetShaderValue(Shader, loc, &value, Raylib_cs.ShaderUniformDataType.Vec4);
        }
    }

    public void Set(int loc, ReadOnlySpan<Vector3> values)
    {
        // An empty span leaves the uniform as it was. Otherwise the length is the element count:
        // three vectors at the array's location fill elements 0 to 2.
        if (loc >= 0 && values.Length > 0)
        {
            fixed (Vector3* p = values)
            {
                RlNative.SetShaderValueV(Shader, loc, p, Raylib_cs.ShaderUniformDataType.Vec3, values.Length);
            }
        }
    }

    public void Set(string uniform, float value) => Set(Location(uniform), value);

    public void Set(string uniform, int value) => Set(Location(uniform), value);

    public void Set(string uniform, Vector2 value) => Set(Location(uniform), value);

    public void Set(string uniform, Vector3 value) => Set(Location(uniform), value);

    public void Set(string uniform, Vector4 value) => Set(Location(uniform), value);

    public void Dispose()
    {
        // The material's maps are Raylib's; the shader is ours (UnloadMaterial would unload both).
        RlNative.MemFree(Material.Maps);
        // When Valid is false the handle can be Raylib's shared default shader, which other
        // drawing still uses.
        if (Valid)
        {
            RlNative.UnloadShader(Shader);
        }
    }
}
