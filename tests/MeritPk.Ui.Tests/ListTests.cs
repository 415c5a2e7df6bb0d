/*
 * Tests ListView, mostly as a virtual list that makes cells for the rows in view and reuses them
 * while scrolling. The Rows helper shows the "Main" screen and installs a renderer that logs each
 * index and stores it in the cell's Data, so tests can tell both what was rendered and which row a
 * cell now stands for. Setting NumItems renders at once, while RefreshVirtualList waits for the
 * next frame. Other tests cover plain lists, clicks, dragging, layouts and cells built as a bound
 * class.
 */
namespace MeritPk.Ui.Tests;

public class ListTests
{
    /// <summary>
    /// A class bound to the package's "Row" item, which records how often its construct hook ran
    /// and whether the title child was there by then.
    /// </summary>
    private sealed class RowItem : Button
    {
        public int Constructed { get; private set; }
        public TextField? Title { get; private set; }

        protected override void OnConstruct()
        {
            Constructed++;
            Title = GetChild<TextField>("title");
        }
    }

    /// <summary>The virtual list "rows" (1000 × 500, cells 1000 × 100) with a renderer that counts and labels.</summary>
    private sealed class Rows
    {
        public Rows(UiFixture f)
        {
            var main = f.Show<Component>("Main");
            List = main.GetChild<ListView>("rows")!;
            List.ItemRenderer = (index, cell) =>
            {
                Renders.Add(index);
                // Cells are reused, so Data has to be overwritten on each render; ShownItems and
                // the click tests read the current row from it.
                cell.Data = index;
                ((Component)cell).Text = $"row {index}";
            };
        }

        public ListView List { get; }
        public List<int> Renders { get; } = [];

        /// <summary>
        /// Sorted, so that the tests don't depend on the order of reused cells among the children.
        /// </summary>
        public int[] ShownItems => List.Children.Select(c => (int)c.Data!).Order().ToArray();
    }

    [Fact]
    public void A_virtual_list_makes_cells_for_the_shown_part_only_and_renders_them_when_the_count_is_set()
    {
        using var f = new UiFixture();
        var rows = new Rows(f);
        rows.List.NumItems = 1000;

        // The 500-unit viewport holds five rows of 100, so 1000 items cost five renders.
        Assert.Equal([0, 1, 2, 3, 4], rows.Renders);
        Assert.Equal([0, 1, 2, 3, 4], rows.ShownItems);
        // Leaves room for one spare cell beyond the five in view.
        Assert.True(rows.List.CellCount <= 6);

        rows.Renders.Clear();
        rows.List.NumItems = 3;
        Assert.Equal([0, 1, 2], rows.Renders);
        Assert.Equal([0, 1, 2], rows.ShownItems);
    }

    [Fact]
    public void A_refresh_request_renders_the_shown_cells_once_at_the_next_frame()
    {
        using var f = new UiFixture();
        var rows = new Rows(f);
        rows.List.NumItems = 50;
        rows.Renders.Clear();

        rows.List.RefreshVirtualList();
        rows.List.RefreshVirtualList();
        // Nothing renders during the request itself. The two requests then share one pass: five
        // renders at the next frame, not ten.
        Assert.Empty(rows.Renders);
        f.Host.Clock.Frames(1);
        Assert.Equal([0, 1, 2, 3, 4], rows.Renders);
        f.Host.Clock.Frames(3);
        Assert.Equal(5, rows.Renders.Count);
    }

    [Fact]
    public void A_list_disposed_with_a_refresh_pending_leaves_the_frame_and_other_timelines_running()
    {
        using var f = new UiFixture();
        var rows = new Rows(f);
        rows.List.NumItems = 50;
        rows.List.RefreshVirtualList();
        // The refresh is still waiting when the list goes away, so the next frame must cope with a
        // request whose list is disposed.
        rows.List.Dispose();
        var figure = f.Show<Component>("Figure");
        bool completed = false;
        figure.GetTransition("t0")!.Play(() => completed = true);
        int logged = f.Host.Log.Lines.Count;

        f.Host.Clock.Advance(3);

        Assert.True(completed);
        // An unchanged line count shows that the frames after the disposal logged nothing.
        Assert.Equal(logged, f.Host.Log.Lines.Count);
    }

    [Fact]
    public void Scrolling_re_uses_cells_renders_only_newly_shown_items_and_a_click_carries_the_cell_now_showing_that_row()
    {
        using var f = new UiFixture();
        var rows = new Rows(f);
        rows.List.NumItems = 100;
        var cellsBefore = rows.List.Children.ToHashSet();
        rows.Renders.Clear();

        rows.List.ScrollTo(250);
        // At 250 the view spans 250 to 750, which touches rows 2 to 7. Rows 2 to 4 were already
        // showing and keep their cells, so three rows are new.
        Assert.Equal([5, 6, 7], rows.Renders.Order().ToArray());
        Assert.Equal([2, 3, 4, 5, 6, 7], rows.ShownItems);
        Assert.True(rows.List.CellCount <= 7);
        // The cells that showed rows 0 and 1 now show new rows.
        Assert.Equal(2, rows.List.Children.Count(c => cellsBefore.Contains(c) && (int)c.Data! >= 5));

        UiObject? clicked = null;
        rows.List.ItemClicked += cell => clicked = cell;
        // Row 6 starts at 600 in the content, so at 350 in the list, which stands at y = 620 on the stage.
        f.Tap(500, 620 + 350 + 50);
        Assert.NotNull(clicked);
        Assert.Equal(6, clicked!.Data);
        Assert.Equal(6, rows.List.ItemIndexOf(clicked));
        Assert.Equal("row 6", ((Component)clicked).Text);

        // The wheel scrolls the list under the pointer, never past the content's end.
        f.Stage.Wheel(500, 700, 100000);
        // The huge wheel step stops at the content's height less the viewport: 10000 - 500 = 9500.
        Assert.Equal(100 * 100 - 500, rows.List.ScrollPosition);
        Assert.Equal([95, 96, 97, 98, 99], rows.ShownItems);
    }

    [Fact]
    public void A_list_without_a_viewport_shows_no_cells_and_keeps_its_cells_for_when_it_has_one()
    {
        using var f = new UiFixture();
        var rows = new Rows(f);
        rows.List.NumItems = 20;
        int cells = rows.List.CellCount;
        // With no height no row is in view, so the children go, but CellCount shows that the cells
        // are kept rather than dropped.
        rows.List.Height = 0;
        Assert.Empty(rows.List.Children);
        Assert.Equal(cells, rows.List.CellCount);
        rows.List.Height = 500;
        rows.List.NumItems = 20;
        // An equal count proves the kept cells were used again and no new ones made.
        Assert.Equal(cells, rows.List.CellCount);
        Assert.Equal([0, 1, 2, 3, 4], rows.ShownItems);
    }

    [Fact]
    public void A_plain_list_holds_a_cell_per_item_and_renders_every_row_each_time_its_count_is_set()
    {
        using var f = new UiFixture();
        var dialog = f.Show<Component>("Dialog");
        var list = dialog.GetChild<ListView>("list")!;
        var renders = new List<int>();
        list.ItemRenderer = (index, _) => renders.Add(index);

        list.NumItems = 12;
        Assert.Equal(Enumerable.Range(0, 12), renders);
        Assert.Equal(12, list.NumChildren);
        // A plain list places rows beyond its view too: the twelfth cell starts at 11 × 100.
        Assert.Equal(1100, list.GetChildAt(11).Y);

        renders.Clear();
        list.NumItems = 2;
        Assert.Equal([0, 1], renders);
        Assert.Equal(2, list.NumChildren);
    }

    [Fact]
    public void Cells_and_children_of_a_bound_item_are_built_as_its_class_with_the_hook_run_once_after_the_children_exist()
    {
        using var f = new UiFixture();
        // The class is bound before "Main" is shown, so that the list's cells are built as RowItem
        // from the start.
        f.Ui.Packages.SetItemClass<RowItem>("ui://Test/Row");
        var rows = new Rows(f);
        rows.List.NumItems = 30;
        // Scrolling and setting the count again make cells change rows. Constructed must still be
        // 1 afterwards, since the hook belongs to building a cell, not to rendering it.
        rows.List.ScrollTo(1000);
        rows.List.NumItems = 30;

        Assert.All(rows.List.Children, c =>
        {
            var row = Assert.IsType<RowItem>(c);
            Assert.Equal(1, row.Constructed);
            Assert.Same(row.GetChild("title"), row.Title);
        });

        var dialog = f.Show<Component>("Dialog");
        // The binding also applies to an item placed inside another component, which still gets
        // the size of 800 given to it there.
        var me = Assert.IsType<RowItem>(dialog.GetChild("me"));
        Assert.Equal(800, me.Width);
        Assert.IsType<RowItem>(f.Ui.Packages.CreateObject("Test", "Row"));
    }

    [Fact]
    public void A_click_on_a_cell_that_is_a_button_raises_the_button_click_then_the_item_click()
    {
        using var f = new UiFixture();
        var rows = new Rows(f);
        rows.List.NumItems = 3;
        var order = new List<string>();
        rows.List.GetChildAt(1).Clicked += sender => order.Add($"button {sender.Data}");
        rows.List.ItemClicked += cell => order.Add($"item {cell.Data}");
        f.Tap(rows.List.GetChildAt(1));
        Assert.Equal(["button 1", "item 1"], order);
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_the_press_that_started_the_drag_clicks_nothing()
    {
        using var f = new UiFixture();
        var rows = new Rows(f);
        rows.List.NumItems = 100;
        int clicks = 0;
        rows.List.ItemClicked += _ => clicks++;

        f.Stage.PointerDown(500, 1000);
        // Five units is too small a move to count as a drag, so the list stays put.
        f.Stage.PointerMove(500, 995);
        Assert.Equal(0, rows.List.ScrollPosition);
        f.Stage.PointerMove(500, 800);
        f.Stage.PointerMove(500, 700);
        f.Stage.PointerUp(500, 700);

        // Scrolling is measured from the press, 1000 - 700 = 300, so the first five units are not
        // lost once the drag begins.
        Assert.Equal(300, rows.List.ScrollPosition);
        Assert.Equal(0, clicks);
        Assert.Equal([3, 4, 5, 6, 7], rows.ShownItems);

        // A list whose rows all fit has nothing to drag: a shaky tap still clicks.
        rows.List.NumItems = 2;
        // Both points fall on row 0, which spans 620 to 720 on the stage, so press and release
        // meet the same cell.
        f.Stage.PointerDown(500, 650);
        f.Stage.PointerMove(500, 670);
        f.Stage.PointerUp(500, 670);
        Assert.Equal(1, clicks);
    }

    [Theory]
    // Cells are 1000 × 100; gaps 10 between rows and 20 between columns.
    [InlineData(ListLayout.Column, 1, 0, 330)]
    [InlineData(ListLayout.Row, 1, 3060, 0)]
    [InlineData(ListLayout.Grid, 2, 1020, 110)]
    public void Each_layout_places_the_fourth_cell_by_its_row_and_column(ListLayout layout, int columns, float x, float y)
    {
        using var f = new UiFixture();
        var list = f.Stage.Root.AddChild(new ListView { DefaultItem = "ui://Test/Row", Layout = layout, Columns = columns, LineGap = 10, ColumnGap = 20 });
        // Large enough to show six cells in each layout; the row layout is the widest, at 5 × 1020
        // + 1000 = 6100.
        list.SetSize(8000, 5000);
        list.SetVirtual();
        list.NumItems = 6;
        // Index 3 is three steps along a column (3 × 110) or a row (3 × 1020). In a two-column
        // grid it is row 1, column 1, so one step each way.
        Assert.Equal((x, y), (list.CellOf(3)!.X, list.CellOf(3)!.Y));
        Assert.Equal(6, list.NumChildren);
    }
}
