using System.Numerics;
using Kraken.Platform;
using Kraken.Platform.Haptics;
using Kraken.Platform.UI;
using static QuorTemplateNamespace.AudioModule;

namespace QuorTemplateNamespace;

public sealed partial class GalleryModule
{
    public const string NOT_CONFIGURED_ERROR = "Call SetConfiguration before displaying the Gallery!";

    /// <summary>Width of a cell in UI units; its height follows the first level icon's aspect.</summary>
    public const float ITEM_WIDTH = 100f;

    /// <summary>
    /// Prepares the menu each time the UI module shows it: the cells are built once per configuration,
    /// then every opening makes the buttons usable again, marks the active level's cell and selects it.
    /// Without a configuration the main menu is shown in its place at once.
    /// </summary>
    internal void OnGalleryOpening()
    {
        if (configuration == null)
        {
            Engine.Log.Error(NOT_CONFIGURED_ERROR);
            QuorTemplate.UI.Hide(UIElementType.GalleryMenu, 0f, 0f);
            QuorTemplate.UI.Show(UIElementType.MainMenu, 0f, 0f);
            return;
        }

        if (!initialized)
            BuildCells();

        if (playButton != null)
            playButton.Interactable = true;
        if (closeButton != null)
            closeButton.Interactable = true;

        var active = saveData.activeLevelIndex;
        for (var i = 0; i < galleryItems.Length; i++)
        {
            if (galleryItems[i]?.Background is { } background)
                background.Color = i == active ? activeItemBackgroundColor : Color.White;
        }
        OnGalleryItemClicked(active >= 0 && active < galleryItems.Length ? galleryItems[active] : null);
    }

    private void BuildCells()
    {
        initialized = true;
        var cellSize = new Vector2(ITEM_WIDTH, ITEM_WIDTH * itemAspectRatio);
        if (itemsHolder != null)
            itemsHolder.CellSize = cellSize;
        if (selectedItemHighlight != null)
            selectedItemHighlight.SizeDelta = cellSize;

        if (galleryItemTemplate == null || itemsHolder == null)
        {
            Engine.Log.Error($"GalleryModule on '{SceneObject.Name}': {(galleryItemTemplate == null ? "galleryItemTemplate" : "itemsHolder")} is not set, the gallery menu shows no levels");
            return;
        }

        var levels = configuration!.Levels;
        for (var i = 0; i < levels.Length; i++)
        {
            if (levels[i] is not { } level)
                continue;
            // A level not yet passed is open when it is the first or follows a passed one.
            if (!levelHighscores.TryGetValue(level.ID, out var score))
                score = i == 0 || (levels[i - 1] is { } previous && levelHighscores.ContainsKey(previous.ID)) ? 0 : -1;

            var obj = galleryItemTemplate.Instantiate(itemsHolder.Node);
            if (obj.GetComponent<GalleryItem>() is not { } cell)
            {
                Engine.Log.Error($"GalleryModule: the cell template '{galleryItemTemplate.Name}' has no GalleryItem on its root");
                Destroy(obj);
                continue;
            }
            if ((obj.GetComponent<Button>() ?? obj.GetComponentInChildren<Button>()) is { } button)
            {
                button.onClick.AddListener(() =>
                {
                    QuorTemplate.Audio.PlayButtonClickAudio(ButtonState.Neutral);
                    OnGalleryItemClicked(cell);
                });
            }
            cell.Initialize(level, score);
            galleryItems[i] = cell;
        }

        // Place the cells now (and fit the scrolled content to them), so the highlight and the scroll see where they are.
        itemsHolder.Rebuild();
        if (itemsHolder.GetComponent<ContentSizeFitter>() is { } fitter && fitter.Apply())
            itemsHolder.Rebuild();
        if (itemsScrollView != null)
        {
            itemsScrollView.StopMovement();
            itemsScrollView.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>Selects a cell and puts the highlight over it; none clears the selection and hides the highlight.</summary>
    private void OnGalleryItemClicked(GalleryItem? item)
    {
        if (item == null)
        {
            selectedItemHighlight?.SceneObject.SetActive(false);
            selectedItem = null;
            return;
        }

        selectedItem = item;
        if (selectedItemHighlight == null)
            return;
        selectedItemHighlight.SceneObject.SetActive(true);
        if (item.GetComponent<RectNode>() is { } cellRect)
        {
            // In the cell's own anchors and pivot the highlight stays on it when the grid's rectangle changes size.
            selectedItemHighlight.AnchorMin = cellRect.AnchorMin;
            selectedItemHighlight.AnchorMax = cellRect.AnchorMax;
            selectedItemHighlight.Pivot = cellRect.Pivot;
            selectedItemHighlight.AnchoredPosition = cellRect.AnchoredPosition;
        }
        else
        {
            selectedItemHighlight.Node.LocalPosition = item.Node.LocalPosition;
        }
        selectedItemHighlight.Node.SetAsLastSibling();
    }

    private void OnPlayButtonClicked()
    {
        if (selectedItem is not { IsUnlocked: true, Level: { } level })
        {
            RefusePlay();
            return;
        }
        var listeners = OnGalleryPlayButtonClicked;
        if (listeners == null)
            return;
        if (!listeners(level))
        {
            RefusePlay();
            return;
        }
        if (playButton != null)
            playButton.Interactable = false;
        if (closeButton != null)
            closeButton.Interactable = false;
        QuorTemplate.Audio.PlayButtonClickAudio(ButtonState.Positive);
    }

    private void RefusePlay()
    {
        playButton?.ButtonNotFunctionalFeedback();
        HapticPlayer.Play(HapticType.Warning);
        QuorTemplate.Audio.PlayButtonClickAudio(ButtonState.Negative);
    }

    private void OnCloseButtonClicked()
    {
        var ui = QuorTemplate.UI;
        if (!ui.IsVisible(UIElementType.GalleryMenu))
            return;
        ui.Hide(UIElementType.GalleryMenu, UIModule.UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, 0f);
        ui.Show(UIElementType.MainMenu, UIModule.UI_ELEMENTS_DEFAULT_TOGGLE_DURATION, 0.25f);
        QuorTemplate.Audio.PlayButtonClickAudio(ButtonState.Neutral);
    }
}
