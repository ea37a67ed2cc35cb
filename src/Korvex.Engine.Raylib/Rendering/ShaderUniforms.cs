/*
 * Uploads values to shader programs through Rlgl. Each setter calls Loc, which makes the program
 * current and finds the location, then skips the upload if that is negative, so a misspelt or
 * optimised-out name is ignored silently. The program stays enabled afterwards.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Korvex.Engine.Core.Color;
using RL = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Korvex.Engine.Raylib.Rendering;

/// <summary>Sets uniforms by name, remembering each program's locations.</summary>
internal sealed unsafe class ShaderUniforms
{
    /// <summary>
    /// Keyed by program as well as name, since one name can have different locations in two
    /// programs. Misses are stored too, as -1, so they are not looked up again.
    /// </summary>
    private readonly Dictionary<(uint, string), int> locations = [];

    // Uniforms go to the program in use, and raylib's shader mode only switches programs when its
    // batch is drawn, so every setter makes its shader current first.
    private int Loc(RShader s, string name)
    {
        Rlgl.EnableShader(s.Id);
        if (!locations.TryGetValue((s.Id, name), out var l))
        {
            l = RL.GetShaderLocation(s, name);
            locations[(s.Id, name)] = l;
        }
        return l;
    }

    public void SetMatrix(RShader s, string name, Matrix4x4 m)
    {
        var l = Loc(s, name);
        if (l >= 0)
        {
            // System.Numerics matrices are built for row vectors, but the shaders multiply matrix
            // by column vector, hence the transpose. Callers pass matrices untransposed.
            Rlgl.SetUniformMatrix(l, Matrix4x4.Transpose(m));
        }
    }

    public void SetFloat(RShader s, string name, float v)
    {
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public void SetInt(RShader s, string name, int v)
    {
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Int, 1);
        }
    }

    public void SetVec2(RShader s, string name, Vector2 v)
    {
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    public void SetVec3(RShader s, string name, Vector3 v)
    {
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    public void SetColour(RShader s, string name, EColor c)
    {
        // Components go through unscaled and unclamped.
        var v = new Vector4(c.r, c.g, c.b, c.a);
        var l = Loc(s, name);
        if (l >= 0)
        {
            Rlgl.SetUniform(l, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    public void SetSampler(RShader s, string name, Texture2D tex, int slot)
    {
        var l = Loc(s, name);
        if (l < 0)
        {
            return;
        }
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(tex.Id);
        Rlgl.SetUniform(l, &slot, (int)ShaderUniformDataType.Int, 1);
        // Back to unit 0, so later texture binds don't replace the one just placed in this slot.
        Rlgl.ActiveTextureSlot(0);
    }
}
