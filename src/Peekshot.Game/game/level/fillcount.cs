#pragma warning disable CS8981 // the component keeps the name the scenes use
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Kill progress: one sprite per listed enemy, turned red strictly in list order as the enemies go down.</summary>
public class fillcount : Component
{
    /// <summary>The progress sprites, one per listed enemy in list order (taken from the children on start).</summary>
    public List<Entity> spritefill = new();
    /// <summary>The level director, found on start.</summary>
    public GAMEANAGER GM = null!;
    /// <summary>Sprites turned red so far: the next one turns when enemy j of the list is down.</summary>
    public int j;
    /// <summary>Spacing of the sprites in a row, in canvas units; 0 leaves them where they were authored.</summary>
    public float spacing;

    protected override void OnStart()
    {
        GM = FindFirst<GAMEANAGER>()!;
        var t = Transform;
        for (int c = 0; c < t.ChildCount; c++) spritefill.Add(t.GetChild(c).Entity);
        ShowOnePerEnemy();
    }

    // The HUD template carries a fixed row of sprites for every level; a level shows one per listed enemy,
    // centred, and hides the spare ones.
    void ShowOnePerEnemy()
    {
        int shown = Math.Min(spritefill.Count, GM != null ? GM.enemies.Count : 0);
        for (int i = 0; i < spritefill.Count; i++)
        {
            var sprite = spritefill[i];
            sprite.SetActive(i < shown);
            if (spacing > 0 && i < shown && sprite.GetComponent<UiRect>() is { } rect)
                rect.Offset = new System.Numerics.Vector2((i - (shown - 1) * 0.5f) * spacing, rect.Offset.Y);
        }
    }

    protected override void OnUpdate()
    {
        // A sprite beyond the enemy list stands for nobody and stays as it is.
        if (GM == null) return;
        int n = Math.Min(spritefill.Count, GM.enemies.Count);
        for (int i = 0; i < n; i++)
        {
            var e = GM.enemies[i].GetComponent<ENEMY>();
            if (e != null && e.enemykill && i == j)
            {
                var image = spritefill[i].GetComponent<UiImage>();
                if (image != null) image.Color = Color.Red;
                j++;
            }
        }
    }
}
