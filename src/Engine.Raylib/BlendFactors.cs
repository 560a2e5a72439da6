/*
 * Maps the engine's blend factors to the integer constants rlgl takes, through one stateless
 * switch.
 */
using StickyBlob.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace StickyBlob.Engine.Raylib;

/// <summary>Engine blend factors as OpenGL constants.</summary>
internal static class BlendFactors
{
    /// <summary>
    /// A value that no arm names does not throw but blends as OneMinusSrcAlpha, so a factor added
    /// to the enum needs its own arm here.
    /// </summary>
    public static int ToGl(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => Rlgl.ZERO,
        BlendFactor.One => Rlgl.ONE,
        BlendFactor.DstColor => Rlgl.DST_COLOR,
        BlendFactor.SrcColor => Rlgl.SRC_COLOR,
        BlendFactor.OneMinusDstColor => Rlgl.ONE_MINUS_DST_COLOR,
        BlendFactor.SrcAlpha => Rlgl.SRC_ALPHA,
        BlendFactor.OneMinusSrcColor => Rlgl.ONE_MINUS_SRC_COLOR,
        BlendFactor.DstAlpha => Rlgl.DST_ALPHA,
        BlendFactor.OneMinusDstAlpha => Rlgl.ONE_MINUS_DST_ALPHA,
        BlendFactor.SrcAlphaSaturate => Rlgl.SRC_ALPHA_SATURATE,
        BlendFactor.OneMinusSrcAlpha => Rlgl.ONE_MINUS_SRC_ALPHA,
        _ => Rlgl.ONE_MINUS_SRC_ALPHA,
    };
}
