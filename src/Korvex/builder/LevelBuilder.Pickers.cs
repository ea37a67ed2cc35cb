/*
 * Fills the block drawer and the theme and soundtrack pickers by cloning template entities, and
 * ties each clone's click to the choice it stands for. The two picker fills also store their
 * buttons by id, and MarkPicked looks them up there, so filling has to come before marking, as
 * Start does it. A fill does nothing when its list or template is missing or it has already run.
 */
using Korvex;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Brenmoor.LucentUI.Custom;

public sealed partial class LevelBuilder
{
    /// <summary>
    /// A category other than Block or Decoration falls through to otherList. The result is null
    /// when that list is not set, and PopulateDrawer then leaves the type out.
    /// </summary>
    public RectTransform? GetDrawerList(BlockType blockType) => blockType.category switch
    {
        GlobalManager.BlockCategory.Block => blocksList,
        GlobalManager.BlockCategory.Decoration => decorationList,
        _ => otherList,
    };

    /// <summary>Fills the drawer once per visit: one item per block type, by id, in its category's list.</summary>
    public void PopulateDrawer()
    {
        if (populated || drawerItemTemplate is null)
        {
            return;
        }
        // Set only once the template is known to exist, so a call made without one can be repeated
        // later.
        populated = true;
        foreach (var type in ResourceManager.BlockTypes.OrderBy(b => b.id))
        {
            if (GetDrawerList(type) is not { } list)
            {
                continue;
            }
            var item = Entity.Instantiate(drawerItemTemplate, list.transform);
            item.name = type.name;
            item.SetActive(true);
            var images = item.GetComponentsInChildren<Image>(includeInactive: true);
            // The second image found is taken as the icon's; a template with fewer than two gets
            // no picture.
            if (images.Count > 1)
            {
                images[1].sprite = BuilderIcons.Of(type.icon);
            }
            if (item.GetComponentInChildren<Text>() is { } label)
            {
                label.text = type.name;
            }
            var id = type.id;
            if (item.GetComponent<Button>() is { } button)
            {
                // A copy shares its template's event object; each item needs its own.
                button.onClick = new UIEvent();
                // Assigning the property rather than its field also updates the name and icon of
                // the block being placed.
                button.onClick.AddListener(() => SelectedBlockID = id);
            }
            if (item.GetComponent<Tooltip>() is { } tip)
            {
                tip.title = type.name;
                tip.text = type.description;
            }
        }
        drawerPanel?.GetTransitionableElements();
        if (parentList is not null)
        {
            // Nested lists settle only after repeated passes.
            for (var i = 0; i < 3; i++)
            {
                LayoutRebuilder.ForceRebuildLayoutImmediate(parentList);
            }
        }
    }

    public void PopulateThemes()
    {
        // Children in the list count as a finished fill, so the list must start empty or no
        // buttons are made and registered here.
        if (themeList is null || themeItemTemplate is null || themeList.transform.childCount > 0)
        {
            return;
        }
        foreach (var theme in ResourceManager.Themes)
        {
            var button = AddPickerItem(themeItemTemplate, themeList, theme.name, BuilderGlyphs.Landscape, theme.description);
            themeButtons[theme.id] = button;
            var picked = theme;
            // A click does more than set the id: SelectTheme also saves the level, then rebuilds
            // the scene from the file.
            button.onClick.AddListener(() => SelectTheme(picked));
        }
        themePopup?.GetTransitionableElements();
    }

    public void PopulateSoundtracks()
    {
        if (soundtrackList is null || soundtrackItemTemplate is null || soundtrackList.transform.childCount > 0)
        {
            return;
        }
        foreach (var soundtrack in ResourceManager.Audios)
        {
            var button = AddPickerItem(soundtrackItemTemplate, soundtrackList, soundtrack.name, soundtrackSprite, soundtrack.description);
            soundtrackButtons[soundtrack.id] = button;
            var picked = soundtrack;
            button.onClick.AddListener(() => SelectSoundtrack(picked));
        }
        soundtrackPopup?.GetTransitionableElements();
    }

    /// <summary>A tick on the level's current theme and soundtrack, so the pickers show what is chosen.</summary>
    public void MarkPicked()
    {
        foreach (var theme in ResourceManager.Themes)
        {
            // A theme without a button, as when the picker was not filled, is passed over.
            if (themeButtons.TryGetValue(theme.id, out var b))
            {
                // Every button is rewritten, which also clears the old tick: with LevelTheme 2,
                // button 2 gets the check and the others get Landscape.
                b.SetContent(theme.name, theme.id == LevelTheme ? MaterialIcon.Check : BuilderGlyphs.Landscape);
            }
        }
        foreach (var soundtrack in ResourceManager.Audios)
        {
            if (soundtrackButtons.TryGetValue(soundtrack.id, out var b))
            {
                b.SetContent(soundtrack.name, soundtrack.id == LevelSoundtrack ? MaterialIcon.Check : soundtrackSprite);
            }
        }
    }

    private static TextButton AddPickerItem(Entity template, RectTransform list, string name, string icon, string description)
    {
        var item = Entity.Instantiate(template, list.transform);
        item.name = name;
        item.SetActive(true);
        // The template must carry a TextButton; without one the next assignment throws.
        var button = item.GetComponent<TextButton>()!;
        // A fresh event: the copy's own is its template's, shared by every item.
        button.onClick = new UIEvent();
        button.SetContent(name, icon);
        // Reuses the template's tooltip where there is one, so an item does not end up with two.
        var tip = item.GetComponent<Tooltip>() ?? item.AddComponent<Tooltip>();
        tip.title = name;
        tip.text = description;
        tip.tooltipPosition = Direction.Right;
        return button;
    }
}
