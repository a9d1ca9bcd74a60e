/*
 * Draws pictures when the form opens with userData and lets the player page through them. OnOpen
 * moves random numbers out of numList and collects the matching sprites in currentShowSpriteList;
 * PageDown and PageUp move index around that list, and ShowPicture puts the sprite at index on the
 * image. ClosePanel empties both lists for the next draw.
 */
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>The story sign's comic: three of the nine pictures, picked at random, paged in a loop.</summary>
public sealed class ComicsForm : UGuiForm
{
    private const int PictureCount = 9;
    private const int ShownCount = 3;

    public Sprite[] comicsArray = Array.Empty<Sprite>();
    public Image? comicsImg;
    public int index;
    public List<int> numList = new();
    public List<Sprite> currentShowSpriteList = new();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Only the presence of userData matters here; its content is not read.
        if (userData != null)
        {
            index = 0;
            for (int i = 0; i < PictureCount; i++) numList.Add(i);
            var random = EngineContext.Current.Random;
            for (int i = 0; i < ShownCount && numList.Count > 0; i++)
            {
                int num = numList[random.Next(numList.Count)];
                // Removes by value, not by position, so a number can't be drawn twice.
                numList.Remove(num);
                if (num >= comicsArray.Length || comicsArray[num] == null)
                {
                    // Fewer pictures on the form than the selection reads from.
                    Log.EngineWarning($"Comic picture {num} is missing on the form.");
                    // A missing picture still uses up its draw, so fewer than three may be shown.
                    continue;
                }

                currentShowSpriteList.Add(comicsArray[num]);
                Log.Engine(comicsArray[num].Name);
            }
        }

        Log.Engine($"当前展示{currentShowSpriteList.Count}张图片");
        Log.Engine("----------------------------------------");
        if (currentShowSpriteList.Count == 0) Log.EngineWarning("警告,没有图片");
        else ShowPicture();
    }

    public void PageDown()
    {
        if (currentShowSpriteList.Count == 0) return;
        index++;
        // With three pictures, going on from index 2 gives 3, which wraps to 0.
        if (index >= currentShowSpriteList.Count) index = 0;
        ShowPicture();
    }

    public void PageUp()
    {
        if (currentShowSpriteList.Count == 0) return;
        index--;
        if (index < 0) index = currentShowSpriteList.Count - 1;
        ShowPicture();
    }

    public void ClosePanel()
    {
        GameEntry.Ad?.ShowFullScreenAd();
        Close(true);
        // A full draw leaves six of the nine numbers behind, and OnOpen appends without clearing.
        numList.Clear();
        currentShowSpriteList.Clear();
    }

    private void ShowPicture()
    {
        // Callers check first that the list isn't empty, and keep index inside it.
        if (comicsImg != null) comicsImg.Sprite = currentShowSpriteList[index];
    }
}
