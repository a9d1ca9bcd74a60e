using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// The story sign's comic: the goose and the gardener, every panel in order, each with its caption
/// ("Comic.Caption" + its number) and the page it is on, paged in a loop.
/// </summary>
public sealed class ComicsForm : UGuiForm
{
    public const string CaptionKey = "Comic.Caption";
    public const string PageKey = "Comic.Page";

    public Sprite[] comicsArray = Array.Empty<Sprite>();
    public Image? comicsImg;
    public Text? captionText;
    public Text? pageText;
    public int index;
    public List<int> numList = new();
    public List<Sprite> currentShowSpriteList = new();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        if (userData != null)
        {
            // The story is told from its first panel on every opening, never twice over.
            index = 0;
            numList.Clear();
            currentShowSpriteList.Clear();
            for (int num = 0; num < comicsArray.Length; num++)
            {
                if (comicsArray[num] == null)
                {
                    Log.EngineWarning($"Comic picture {num} is missing on the form.");
                    continue;
                }
                numList.Add(num);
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
        if (comicsImg != null) comicsImg.Sprite = currentShowSpriteList[index];
        // The caption goes with the panel's place in the story, not with the page.
        int panel = index < numList.Count ? numList[index] + 1 : index + 1;
        if (captionText != null) captionText.Value = GetString(CaptionKey + panel, "");
        if (pageText != null) pageText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, GetString(PageKey, "{0} / {1}"), index + 1, currentShowSpriteList.Count);
    }
}
