#pragma warning disable CS8981 // the component keeps the name the scenes use
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Kill progress: one sprite per listed enemy, turned red strictly in list order as the enemies go down.</summary>
public class fillcount : Component
{
    public List<Entity> spritefill = new();
    public GAMEANAGER GM = null!;
    public int j;

    protected override void OnStart()
    {
        GM = FindFirst<GAMEANAGER>()!;
        var t = Transform;
        for (int c = 0; c < t.ChildCount; c++) spritefill.Add(t.GetChild(c).Entity);
    }

    protected override void OnUpdate()
    {
        // A sprite beyond the enemy list stands for nobody and stays as it is.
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
