/*
 * Turns a parsed component description into a tree of UI objects. Build makes the root and reads
 * its header, then AddElements walks the lines in file order: BuildElement makes each child and
 * ApplyCommon sets what the kinds share. An item line asks PackageSet for another item with depth
 * + 1, the count that MaxDepth limits. Each line has its own AttributeReader, whose RejectUnread
 * must follow the reads of that line. Order matters in the file too: a controller must stand above
 * the lines whose showon names it, while transitions wait until the children exist.
 */
using MeritPk.Ui.Rendering;
using MeritPk.Ui.Typography;

namespace MeritPk.Ui.Packages;

/// <summary>Builds objects from parsed component files. Faults in values throw <see cref="UiPackageException"/> with the file and line.</summary>
internal sealed class PackageBuilder(PackageSet packages, UiContext context)
{
    /// <summary>How deep items may hold items; deeper is taken for an item that holds itself.</summary>
    public const int MaxDepth = 24;

    /// <param name="factory">Makes the bound class's instance; null for the item's own kind.</param>
    /// <param name="trial">A check at load: items of other packages are left out, no bound class is made.</param>
    public Component Build(ComponentDescription description, Func<Component>? factory, int depth, bool trial)
    {
        ElementDescription header = description.Header;
        var reader = new AttributeReader(description.File, header);
        // Tested before anything is made, so an item that holds itself ends in a fault with file
        // and line rather than in a stack overflow.
        if (depth > MaxDepth) throw reader.Fault($"items hold each other too deep: does '{description.Name}' hold itself?");
        // A factory takes precedence over the header's kind, which is why the kind is checked on
        // the finished instance in the next step.
        Component component = factory?.Invoke() ?? NewOfKind(header.Kind);
        CheckKind(component, header.Kind, description);
        component.Context = context;
        component.Name = description.Name;
        component.ResourceUrl = description.Url;
        // The pattern does not match a null Pair, so without a size attribute the component keeps
        // the size it was made with.
        if (reader.Pair("size") is var (width, height)) component.SetSize(width, height);
        component.ClipChildren = reader.Flag("clip", false);
        var progress = component as ProgressBar;
        double? value = null;
        if (progress is not null)
        {
            progress.Min = reader.Number("min", 0);
            progress.Max = reader.Number("max", 100);
            // Read now so that RejectUnread knows the key, but applied only once the children are
            // in place.
            value = reader.Number("value", 0);
        }
        // On an object that is no progress bar, min, max and value were never asked for, so they
        // fault here as unknown attributes.
        reader.RejectUnread(header.Kind.ToString().ToLowerInvariant());

        var transitions = new List<ElementDescription>();
        AddElements(component, description, description.Elements, null, transitions, depth, trial);
        // By now the component holds its children, so a transition's line may stand above the
        // elements it moves.
        foreach (ElementDescription transition in transitions) component.AddTransition(TransitionBuilder.Build(component, description, transition));
        // Comes after the children and before RunConstruct, so whatever that call runs finds the
        // range, the children and the value set.
        if (progress is not null) progress.Value = value ?? 0;
        component.RunConstruct();
        return component;
    }

    private static Component NewOfKind(ElementKind kind) => kind switch
    {
        ElementKind.Button => new Button(),
        ElementKind.Progress => new ProgressBar(),
        _ => new Component(),
    };

    /// <summary>
    /// A class that does not fit lies in the program's binding, not in the package file, so this
    /// throws InvalidOperationException instead of a fault with a line. Header kinds other than
    /// button and progress accept any component.
    /// </summary>
    private static void CheckKind(Component component, ElementKind kind, ComponentDescription description)
    {
        bool fits = kind switch
        {
            ElementKind.Button => component is Button,
            ElementKind.Progress => component is ProgressBar,
            _ => true,
        };
        if (!fits) throw new InvalidOperationException($"{component.GetType().Name} is bound to {description.Url}, a {kind.ToString().ToLowerInvariant()}, but does not derive from {(kind == ElementKind.Button ? nameof(Button) : nameof(ProgressBar))}");
    }

    /// <summary>
    /// Adds one level of lines in file order. Members of a group become children of the same
    /// component, not of the group object: the recursion passes the component on unchanged and only
    /// their Group property points to the group. A group g holding a and b is thus added as g, a,
    /// b. The transitions list is shared by the levels and filled for Build.
    /// </summary>
    private void AddElements(Component component, ComponentDescription description, List<ElementDescription> elements, Group? group, List<ElementDescription> transitions, int depth, bool trial)
    {
        foreach (ElementDescription element in elements)
        {
            var reader = new AttributeReader(description.File, element);
            switch (element.Kind)
            {
                case ElementKind.Controller:
                    if (group is not null) throw reader.Fault("a controller belongs to the item, not to a group");
                    if (component.GetController(element.Name) is not null) throw reader.Fault($"there is already a controller '{element.Name}'");
                    // Added as soon as it is met, because ApplyCommon looks controllers up on the
                    // component while later lines are being built.
                    component.AddController(BuildController(element, reader));
                    continue;
                case ElementKind.Transition:
                    if (group is not null) throw reader.Fault("a transition belongs to the item, not to a group");
                    transitions.Add(element);
                    continue;
            }
            UiObject? child = BuildElement(component, description, element, reader, depth, trial);
            // Null comes back only in a trial, for an item of another package; the line's
            // remaining attributes then go unchecked.
            if (child is null) continue;
            child.Name = element.Name;
            // Must come between BuildElement and RejectUnread: each of the two reads part of the
            // line's attributes, and a shared key such as pos would otherwise be refused.
            ApplyCommon(component, child, reader);
            reader.RejectUnread(element.Kind.ToString().ToLowerInvariant());
            child.Group = group;
            component.AddChild(child);
            if (child is Group nested) AddElements(component, description, element.Nested, nested, transitions, depth, trial);
        }
    }

    private static Controller BuildController(ElementDescription element, AttributeReader reader)
    {
        string pages = reader.String("pages") ?? throw reader.Fault("a controller needs pages=...");
        string[] names = pages.Split(',');
        // Page names must be distinct because showon may look a page up by name; "a,,b" and "a,a"
        // both fault.
        if (names.Any(n => n.Length == 0) || names.Distinct().Count() != names.Length) throw reader.Fault($"pages '{pages}' must be distinct names separated by commas");
        var controller = new Controller(element.Name, names);
        int selected = reader.Integer("selected", 0, min: 0);
        // With pages=a,b,c the indexes 0 to 2 pass and 3 faults; a negative one has already failed
        // in Integer.
        if (selected >= names.Length) throw reader.Fault($"selected={selected}, but the pages are 0 to {names.Length - 1}");
        controller.SelectedIndex = selected;
        reader.RejectUnread("controller");
        return controller;
    }

    private void ApplyCommon(Component component, UiObject child, AttributeReader reader)
    {
        if (reader.Pair("pos") is var (x, y)) child.SetPosition(x, y);
        if (reader.Pair("size") is var (width, height)) child.SetSize(width, height);
        // Out-of-range alpha is clamped, not refused: 1.5 becomes 1 and -0.2 becomes 0.
        child.Alpha = Math.Clamp(reader.Number("alpha", 1), 0, 1);
        child.Visible = reader.Flag("visible", true);
        // The fallback is the object's present value, so each kind keeps its own default when the
        // line says nothing.
        child.Touchable = reader.Flag("touchable", child.Touchable);
        child.SortingOrder = reader.Integer("order", 0);
        if (reader.String("showon") is { } showOn)
        {
            // showon=c1:0,2
            int colon = showOn.IndexOf(':');
            // A colon index of -1 (no colon) or 0 (no name before it) both count as naming no
            // controller.
            Controller controller = (colon > 0 ? component.GetController(showOn[..colon]) : null)
                ?? throw reader.Fault($"showon '{showOn}' names no controller declared above (write showon=name:page,page)");
            var pages = new List<int>();
            foreach (string page in showOn[(colon + 1)..].Split(','))
            {
                // A number is tried first, then a name. With pages=a,b,c both "1" and "b" give 1,
                // while "3" and an unknown name (-1) fault below. A page whose name is itself a
                // number is therefore read as an index, not found by name.
                int index = int.TryParse(page, out int number) ? number : controller.PageNames.ToList().IndexOf(page);
                if (index < 0 || index >= controller.PageCount) throw reader.Fault($"controller '{controller.Name}' has no page '{page}'");
                pages.Add(index);
            }
            controller.ShowOn(child, [.. pages]);
        }
    }

    /// <summary>
    /// Reads only the attributes peculiar to each kind and leaves the shared ones to ApplyCommon.
    /// An attribute read in one case and not in another is therefore allowed only on the first
    /// kind, since RejectUnread refuses it elsewhere.
    /// </summary>
    private UiObject? BuildElement(Component owner, ComponentDescription description, ElementDescription element, AttributeReader reader, int depth, bool trial)
    {
        switch (element.Kind)
        {
            case ElementKind.Group:
                return new Group();
            case ElementKind.Component:
                return new Component();
            case ElementKind.Rect:
                return new Shape { Colors = reader.Colors("color", QuadColors.White) };
            case ElementKind.Image:
                return BuildImage(description, reader);
            case ElementKind.Loader:
                return new Loader
                {
                    Url = reader.String("url", ""),
                    Fill = reader.Choice("fill", LoaderFill.Scale),
                    Color = reader.Color("color", Color32.White),
                };
            case ElementKind.Text:
            case ElementKind.RichText:
                TextField text = element.Kind == ElementKind.RichText ? new RichText() : new TextField();
                ApplyText(text, reader, element.Kind == ElementKind.RichText);
                return text;
            case ElementKind.Input:
                var input = new TextInput
                {
                    FontSize = reader.Number("font", 24),
                    Color = reader.Color("color", Color32.White),
                    MaxLength = reader.Integer("maxlength", 0, min: 0),
                    Prompt = reader.String("prompt", ""),
                    PromptColor = reader.Color("promptcolor", new Color32(160, 160, 160)),
                };
                // Assigned after the initializer, when MaxLength, font and prompt are already set.
                input.Text = reader.String("text", "");
                return input;
            case ElementKind.Button:
                return BuildInlineButton(reader);
            case ElementKind.Progress:
                return BuildInlineProgress(reader);
            case ElementKind.List:
                var list = new ListView
                {
                    DefaultItem = Url(description, reader.String("item") ?? throw reader.Fault("a list needs item=... (its default item)")),
                    Layout = reader.Choice("layout", ListLayout.Column),
                    Columns = reader.Integer("columns", 1, min: 1),
                    LineGap = reader.Number("linegap", 0),
                    ColumnGap = reader.Number("colgap", 0),
                };
                if (reader.Flag("virtual", false)) list.SetVirtual();
                // The result is ignored because the list is made either way; the call is there for
                // its faults on a malformed URL or a missing item of this package.
                if (trial) CheckReference(description, list.DefaultItem, reader);
                return list;
            case ElementKind.Item:
                string url = Url(description, reader.String("src") ?? throw reader.Fault("an item needs src=... (the package item it shows)"));
                // A real build skips this check and notices a missing item by the null from Create
                // below.
                if (trial && !CheckReference(description, url, reader)) return null;
                // Build makes the same test, but here the fault names the line that holds the item
                // rather than the inner item's header. At depth 24 the next level would be 25, so
                // it stops here.
                if (depth + 1 > MaxDepth) throw reader.Fault($"items hold each other too deep: does '{description.Name}' hold itself?");
                UiObject item = packages.Create(url, depth + 1, trial) ?? throw reader.Fault($"no package item '{url}'");
                if (item is Component holder)
                {
                    // Set after the item is built, so the holding line has the last word over the
                    // item's own file. On an item that is no Component, text and icon are not
                    // asked for and fault as unread.
                    if (reader.String("text") is { } title) holder.Text = title;
                    if (reader.String("icon") is { } icon) holder.Icon = Url(description, icon);
                }
                return item;
            default:
                // The present kinds are handled above or, for controllers and transitions, in
                // AddElements; a kind newly added to the enum without a case of its own ends here.
                throw reader.Fault($"a {element.Kind.ToString().ToLowerInvariant()} cannot stand here");
        }
    }

    // In the load-time check, an item of another package is taken on trust (it may load later).
    private bool CheckReference(ComponentDescription description, string url, AttributeReader reader)
    {
        if (!PackageSet.TrySplitUrl(url, out string package, out string item)) throw reader.Fault($"'{url}' is not a ui://package/item URL");
        // False means left unchecked, not missing: a missing item of this package throws on the
        // next line.
        if (package != description.Package) return false;
        if (!packages.HasComponent(package, item)) throw reader.Fault($"no component item '{item}' in package '{package}'");
        return true;
    }

    private Image BuildImage(ComponentDescription description, AttributeReader reader)
    {
        string source = Url(description, reader.String("src") ?? throw reader.Fault("an image needs src=... (a picture of the package)"));
        PictureHandle? picture = packages.FindPicture(source);
        // A picture missing from this package is a fault in a real build as well as in a trial;
        // one missing from another package leaves the image with a null Picture.
        if (picture is null && PackageSet.TrySplitUrl(source, out string package, out _) && package == description.Package)
            throw reader.Fault($"no picture '{source}'");
        var image = new Image
        {
            Picture = picture,
            Color = reader.Color("color", Color32.White),
            FillMethod = reader.Choice("fill", FillMethod.None),
            FillOrigin = reader.Choice("origin", FillOrigin.Start),
            FillAmount = reader.Number("amount", 1),
        };
        // The picture supplies the default size; a size attribute, applied later by ApplyCommon,
        // replaces it.
        if (picture is not null) image.SetSize(picture.Width, picture.Height);
        return image;
    }

    private static void ApplyText(TextField text, AttributeReader reader, bool rich)
    {
        text.FontSize = reader.Number("font", 24);
        text.Color = reader.Color("color", Color32.White);
        text.Align = reader.Choice("align", HorizontalAlign.Left);
        text.VerticalAlign = reader.Choice("valign", VerticalAlign.Top);
        // A rich text line does not read markup, so giving it that attribute faults in
        // RejectUnread.
        if (!rich) text.Markup = reader.Flag("markup", false);
        text.SingleLine = reader.Flag("single", false);
        text.LineSpacing = reader.Number("spacing", 0);
        text.AutoSize = reader.Choice("autosize", AutoSize.None);
        // Assigned last, when the font, markup, line and sizing modes it is shown with are already
        // set.
        text.Text = reader.String("text", "");
    }

    // button name size=W,H color=#bg title="..." font=N titlecolor=#fff: a background and a centred title.
    private static Button BuildInlineButton(AttributeReader reader)
    {
        var button = new Button();
        (float width, float height) = reader.Pair("size") ?? throw reader.Fault("an inline button needs size=W,H");
        // Size is required here because the background and title below copy it; ApplyCommon later
        // sets the same size on the button again.
        button.SetSize(width, height);
        // Without color the button gets no background child at all, so presence is tested first;
        // Colors then marks the key as read, which Has does not.
        if (reader.Has("color")) button.AddChild(new Shape { Name = "bg", Colors = reader.Colors("color", QuadColors.White) }).SetSize(width, height);
        var title = new TextField
        {
            Name = "title",
            FontSize = reader.Number("font", 24),
            Color = reader.Color("titlecolor", Color32.White),
            Align = HorizontalAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            Markup = reader.Flag("markup", false),
            SingleLine = true,
        };
        title.SetSize(width, height);
        title.Text = reader.String("title", "");
        button.AddChild(title);
        return button;
    }

    // progress name size=W,H min max value color=#bar track=#track: a track and a bar over it.
    private static ProgressBar BuildInlineProgress(AttributeReader reader)
    {
        var bar = new ProgressBar();
        (float width, float height) = reader.Pair("size") ?? throw reader.Fault("an inline progress bar needs size=W,H");
        bar.SetSize(width, height);
        bar.AddChild(new Shape { Name = "track", Colors = reader.Colors("track", QuadColors.Solid(new Color32(60, 60, 60))) }).SetSize(width, height);
        bar.AddChild(new Shape { Name = "bar", Colors = reader.Colors("color", QuadColors.Solid(new Color32(80, 200, 80))) }).SetSize(width, height);
        // Range before value, and both after the "bar" child is added, the same order as Build
        // keeps for a progress item with its own file.
        bar.Min = reader.Number("min", 0);
        bar.Max = reader.Number("max", 100);
        bar.Value = reader.Number("value", 0);
        return bar;
    }

    /// <summary>A name of this package ("bubble") or a whole URL ("ui://Other/bubble").</summary>
    private static string Url(ComponentDescription description, string nameOrUrl) =>
        nameOrUrl.StartsWith("ui://", StringComparison.Ordinal) ? nameOrUrl : $"ui://{description.Package}/{nameOrUrl}";
}
