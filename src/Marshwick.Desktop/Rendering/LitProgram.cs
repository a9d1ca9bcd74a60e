/*
 * Compiles one variant of the lit shader from generated source and keeps the handles needed to
 * feed it. The constructor does all the loading and lookups, so it needs a live GL context, and so
 * does Unload. Locations belong to this program alone and must not be used with another variant's
 * shader.
 */
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>One variant of the lit shader (by shadow filter) with its uniform locations, looked up once.</summary>
internal sealed class LitProgram
{
    public readonly Shader Shader;
    public readonly bool Valid;
    public readonly int ViewPos, LightDir, LightColor, SkyAmbient, GroundAmbient, FogColor, FogParams,
        LightVP, ShadowStrength, ShadowParams, Emission, Smoothness, Receive;

    public LitProgram(int shadows)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(shadows), Shaders.LitFragment(shadows));
        // raylib hands back its default shader when compiling or linking fails, so a non-zero id
        // alone does not prove success.
        Valid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
        ViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        LightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        SkyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        GroundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        FogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        LightVP = Raylib.GetShaderLocation(Shader, "lightVP");
        ShadowStrength = Raylib.GetShaderLocation(Shader, "shadowStrength");
        ShadowParams = Raylib.GetShaderLocation(Shader, "shadowParams");
        Emission = Raylib.GetShaderLocation(Shader, "emission");
        Smoothness = Raylib.GetShaderLocation(Shader, "smoothness");
        Receive = Raylib.GetShaderLocation(Shader, "receiveShadows");
    }

    public void Unload()
    {
        // The default shader is shared by all of raylib's own drawing, so a fallback is left
        // alone.
        if (Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(Shader);
    }
}
