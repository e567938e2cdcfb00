using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>The shield gauge: charged by holding at cover, drained while up at cover; when full the sphere blocks enemy bullets.</summary>
public class SHIELD : Component
{
    /// <summary>The shield sphere around the player, found on start and shown only while the gauge is full.</summary>
    public Entity shield = null!;
    /// <summary>The player, found on start.</summary>
    public PLAYER PP = null!;
    /// <summary>True from the moment the gauge fills until it drains: the shield is up.</summary>
    public bool filled;
    /// <summary>The gauge drains while the shield is up: true at cover, false once the player runs on with the shield up.</summary>
    public bool shieldonrun = true;
    /// <summary>The HUD, whose shield gauge (fill amount 0..1) is the charge; found on start.</summary>
    public UIMANAGER UIM = null!;

    // Start-up order: the player colours its body when it starts, and start hooks run in no fixed order,
    // so the sphere copies the body colour in its first frame step, once every start hook has run.
    // The sphere is hidden until the gauge fills, so the late copy is never seen.
    bool colourCopied;
    Renderer? look;

    protected override void OnStart()
    {
        PP = FindFirst<PLAYER>()!;
        UIM = FindFirst<UIMANAGER>()!;
        shield = FindFirst<SHIELDCOLL>()!.Entity;
        shield.SetActive(false);
        look = shield.GetComponent<Renderer>();
    }

    void CopyBodyColour()
    {
        colourCopied = true;
        var body = PP.Transform.GetChild(0).Entity.GetComponent<SkinnedMeshRenderer>();
        var sphere = shield.GetComponent<Renderer>();
        if (body == null || sphere == null) return;
        var c = body.Material.Color;
        sphere.Material.Color = new Color(c.R, c.G, c.B, 0.5f);
    }

    // Per-frame steps, not scaled by frame time.
    protected override void OnUpdate()
    {
        if (!colourCopied) CopyBodyColour();
        var gauge = UIM.shieldfill;
        bool atCover = PP.AtCover;

        if (!filled)
        {
            if (atCover) gauge.FillAmount += Input.Held ? 0.01f : -0.007f;
        }
        else if (PP.playerRunning) shieldonrun = false;

        if (atCover) shieldonrun = true;

        if (gauge.FillAmount >= 1f)
        {
            filled = true;
            shield.SetActive(true);
        }
        if (filled && shieldonrun) gauge.FillAmount -= 0.007f;
        if (gauge.FillAmount <= 0.01f)
        {
            filled = false;
            shield.SetActive(false);
        }

        // Hanging under the helicopter, the bubble would wrap its skids in the extraction's close view: the shield
        // stays up as the gauge says (its sphere still takes bullets), only its drawing goes.
        if (look != null) look.Enabled = !PP.hang;
    }
}
