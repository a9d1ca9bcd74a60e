using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Marshwick.Desktop;

/// <summary>
/// How a pass puts a mesh on screen. raylib's DrawMesh switches the program off and on, sends
/// the sampler slots and every matrix again and unbinds it all after each mesh, and a software
/// rasteriser validates its whole state anew for each of those. A pass here binds its program
/// and textures once and sends per mesh only what changed: the matrices, the colour, the
/// albedo texture. A mesh without a vertex array (none the renderer makes) goes through
/// DrawMesh, after which the pass's state is bound again.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private Shader m_PassShader;
    private Matrix4x4 m_PassViewProj;
    private int m_LocMvp, m_LocModel, m_LocNormal, m_LocColour;
    private uint m_PassTexture, m_PassShadowTexture;
    private RColor m_PassColour;
    private bool m_PassModelIdentity, m_PassColourSet;

    private void BeginDirect(Shader shader, in Matrix4x4 viewProj, uint shadowTexture)
    {
        Rlgl.DrawRenderBatchActive();
        m_PassShader = shader;
        m_PassViewProj = viewProj;
        m_PassShadowTexture = shadowTexture;
        int* locs = shader.Locs;
        m_LocMvp = locs[(int)ShaderLocationIndex.MatrixMvp];
        m_LocModel = locs[(int)ShaderLocationIndex.MatrixModel];
        m_LocNormal = locs[(int)ShaderLocationIndex.MatrixNormal];
        m_LocColour = locs[(int)ShaderLocationIndex.ColorDiffuse];
        BindPassState();
    }

    /// <summary>The program, its samplers' slots and the shadow map; what each mesh sets is sent again at its next draw.</summary>
    private void BindPassState()
    {
        Rlgl.EnableShader(m_PassShader.Id);
        int* locs = m_PassShader.Locs;
        int albedo = locs[(int)ShaderLocationIndex.MapAlbedo], shadow = locs[(int)ShaderLocationIndex.MapMetalness];
        int slot0 = 0, slot1 = 1;
        if (albedo >= 0) Rlgl.SetUniform(albedo, &slot0, (int)ShaderUniformDataType.Int, 1);
        if (shadow >= 0 && m_PassShadowTexture != 0)
        {
            Rlgl.SetUniform(shadow, &slot1, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(m_PassShadowTexture);
        }
        m_PassTexture = uint.MaxValue;
        m_PassModelIdentity = false;
        m_PassColourSet = false;
    }

    private void DirectMesh(in Mesh mesh, in Material material, in Matrix4x4 model)
    {
        if (mesh.VaoId == 0)
        {
            Raylib.DrawMesh(mesh, material, RenderMath.ToRl(model));
            BindPassState();
            return;
        }
        ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
        if (m_LocColour >= 0 && (!m_PassColourSet || !SameColour(albedo.Color, m_PassColour)))
        {
            m_PassColour = albedo.Color;
            m_PassColourSet = true;
            var c = new Vector4(albedo.Color.R, albedo.Color.G, albedo.Color.B, albedo.Color.A) / 255f;
            Rlgl.SetUniform(m_LocColour, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        uint texture = albedo.Texture.Id;
        if (texture != m_PassTexture)
        {
            m_PassTexture = texture;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
        }
        bool identity = model.IsIdentity;
        if (!(identity && m_PassModelIdentity))
        {
            m_PassModelIdentity = identity;
            // The lit shader's matrices as raylib would send them: the model transposed, the normal matrix its inverse.
            if (m_LocModel >= 0) Rlgl.SetUniformMatrix(m_LocModel, RenderMath.ToRl(model));
            if (m_LocNormal >= 0) Rlgl.SetUniformMatrix(m_LocNormal, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
        }
        Rlgl.SetUniformMatrix(m_LocMvp, RenderMath.ToRl(model * m_PassViewProj));
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    // raylib's colour has no typed Equals: the object one would box both sides on every draw.
    private static bool SameColour(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void EndDirect()
    {
        Rlgl.DisableVertexArray();
        if (m_PassShadowTexture != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
