/*
 * Sets the shader properties that make an equipment material glow and flicker, and holds the
 * textures this needs. The textures belong to the current run's state: LoadGlowTextures fills a
 * state object, and AddEquipEct later reads them back through the static properties, so that state
 * must be the run's and be loaded first. AddEquipEct first clears switches left by an earlier
 * call, then turns on what the two levels ask for, with Flicker writing the colour pulse.
 */
using Engine;
using Engine.Assets;

namespace GameLib;

public static partial class GameUtil
{
    /// <summary>Glow texture "Textures/liuguang5" of the built-in resources.</summary>
    public static Texture2D? LiuGuangTex11 { get => G.LiuGuangTex11; set => G.LiuGuangTex11 = value; }
    /// <summary>Glow texture "Textures/T_mask_5007".</summary>
    public static Texture2D? LiuGuangTex13 { get => G.LiuGuangTex13; set => G.LiuGuangTex13 = value; }
    /// <summary>Glow texture "Textures/T_5SC_009_RGB".</summary>
    public static Texture2D? LiuGuangTex21 { get => G.LiuGuangTex21; set => G.LiuGuangTex21 = value; }
    /// <summary>Glow texture "Textures/liuguang2".</summary>
    public static Texture2D? LiuGuangTex22 { get => G.LiuGuangTex22; set => G.LiuGuangTex22 = value; }
    /// <summary>Glow texture "Textures/liuguang3".</summary>
    public static Texture2D? LiuGuangTex23 { get => G.LiuGuangTex23; set => G.LiuGuangTex23 = value; }

    /// <summary>
    /// Looked up on each access, so the textures follow a change of the current run.
    /// </summary>
    private static GameUtilState G => HostRun.Current.Util;

    /// <summary>Sets the glow properties of an equipment material for an enhancement level and an excellence level.</summary>
    public static void AddEquipEct(int qianhua, int zhuoye, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        bool z1 = zhuoye == 1;
        // Used by levels 1 and 2 only: zhuoye 1 gives alpha 2 and speed 2, any other value alpha 1
        // and speed 4.
        float a = z1 ? 2 : 1, speed = z1 ? 2 : 4;
        if (qianhua == 0)
        {
            material.SetFloat("_LiuGuangKG", 0);
            material.SetFloat("_FlickerKG", 0);
        }
        // A reused material may still carry these from a higher level; only levels 5 and 6 turn
        // two of them on again below.
        material.SetFloat("_XiaoGuo9KG", 0);
        material.SetFloat("_XiaoGuo11KG", 0);
        material.SetFloat("_XiaoGuo13KG", 0);
        // Must precede the level branches: levels 1 and 2 switch the flicker back on even when
        // zhuoye is 0, while from level 3 it stays off.
        if (zhuoye == 0) material.SetFloat("_FlickerKG", 0);

        if (qianhua == 1)
        {
            Flicker(material, new Color(z1 ? 0.3f : 0, z1 ? 0.15f : 0, 0, a), new Color(-0.15f, -0.15f, z1 ? 0.25f : -0.15f, a), speed);
        }
        else if (qianhua == 2)
        {
            // Each colour channel is 0.15 below its level 1 value, for example a start red of 0.15
            // instead of 0.3 when zhuoye is 1.
            Flicker(material, new Color(z1 ? 0.15f : -0.15f, z1 ? 0 : -0.15f, -0.15f, a), new Color(-0.3f, -0.3f, z1 ? 0.1f : -0.3f, a), speed);
        }
        else if (qianhua >= 3)
        {
            // Levels add up from here: level 6 gets the three base textures, strength 6 and both
            // extra layers.
            material.SetFloat("_LiuGuangKG", 1);
            material.SetFloat("_LiuGuangStrength", 3);
            material.SetTexture("_XiaoGuoTex7_1", LiuGuangTex21);
            material.SetTexture("_XiaoGuoTex7_2", LiuGuangTex22);
            material.SetTexture("_XiaoGuoTex7_3", LiuGuangTex23);
            if (qianhua >= 4) material.SetFloat("_LiuGuangStrength", 6);
            if (qianhua >= 5)
            {
                material.SetFloat("_XiaoGuo11KG", 1);
                material.SetTexture("_XiaoGuo11Tex", LiuGuangTex11);
            }
            if (qianhua >= 6)
            {
                material.SetFloat("_XiaoGuo13KG", 1);
                material.SetTexture("_XiaoGuo13Tex", LiuGuangTex13);
            }
        }

        // Runs last because level 0 switched the flicker off above; here zhuoye 1 turns it on
        // again.
        if (z1 && qianhua == 0) Flicker(material, new Color(0, 0, 0.4f, 1), new Color(0.35f, 0.15f, 0, 1), 2);
        else if (z1 && qianhua >= 3) Flicker(material, new Color(0.15f, 0, -0.15f, 1), new Color(-0.25f, -0.25f, 0.35f, 1), 2);
        else material.SetColor("_Color", qianhua >= 3 ? new Color(0.65f, 0.65f, 0.65f, 1) : new Color(1, 1, 1, 1));
    }

    /// <summary>Loads the glow textures of a run from the built-in resources; a missing one is reported and stays absent.</summary>
    internal static GameUtilState LoadGlowTextures(GameUtilState state)
    {
        state.LiuGuangTex11 = LoadGlowTexture("Textures/liuguang5");
        state.LiuGuangTex13 = LoadGlowTexture("Textures/T_mask_5007");
        state.LiuGuangTex21 = LoadGlowTexture("Textures/T_5SC_009_RGB");
        state.LiuGuangTex22 = LoadGlowTexture("Textures/liuguang2");
        state.LiuGuangTex23 = LoadGlowTexture("Textures/liuguang3");
        return state;
    }

    private static Texture2D? LoadGlowTexture(string path)
    {
        var tex = Engine.Resources.LoadTexture(path);
        if (tex == null) LogHelper.LogError("Built-in glow texture missing: " + path);
        return tex;
    }

    private static void Flicker(Material material, Color start, Color end, float speed)
    {
        material.SetColor("_StartColor", start);
        material.SetColor("_EndColor", end);
        material.SetFloat("_FlickerSpeed", speed);
        material.SetFloat("_FlickerKG", 1);
    }
}
