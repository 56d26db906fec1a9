/*
 * Tests the static I18N service, the MO catalogs it reads, and the TextI18N component that
 * translates labels and picks fonts. The constructor replaces the pool's load function with one
 * that records a FakeLoad per request, so nothing arrives until a test calls Finish, in whatever
 * order it wants to try. Choosing a language looks it up in the catalog table, starts a load if
 * the entry names an asset, and later calls the listeners; LoadMO installs a catalog directly and
 * calls none. Service, font pool, loader and scheduler are static, so setup and Dispose both reset
 * them.
 */
using Client.Tests.Log;
using Client.Tests.Pools;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Vorlune;
using Object = Engine.Object;

namespace Client.Tests.UI.I18N;

/// <summary>The localisation service and translated texts, with catalog and font loads the test finishes in its own order.</summary>
[Collection("Engine")]
public sealed class I18NTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingAppender log = new();
    /// <summary>
    /// Loads in the order the pools asked for them; an empty list proves that nothing was
    /// requested.
    /// </summary>
    private readonly List<(AssetID Id, FakeLoad Load)> loads = [];
    /// <summary>
    /// What Finish answers for an asset. An id that is not in here finishes with null, which stands
    /// for an asset that could not be loaded.
    /// </summary>
    private readonly Dictionary<AssetID, Object> assets = new();

    public I18NTests()
    {
        Scheduler.Clear();
        Scheduler.CheckInstance();
        Vorlune.I18N.Reset();
        FontPool.Instance.ResetForTests();
        // The hook must be in place before a test sets a language or a font, since those request
        // assets through it.
        PoolAssetLoader.LoadObject = (id, _) =>
        {
            var load = new FakeLoad();
            loads.Add((id, load));
            return load;
        };
        LogSystem.AddAppender(log);
    }

    public void Dispose()
    {
        LogSystem.RemoveAppender(log);
        // Puts the real load function back, as the hook would otherwise stay in force for later
        // tests in the process.
        PoolAssetLoader.Restore();
        Vorlune.I18N.Reset();
        FontPool.Instance.ResetForTests();
        host.Dispose();
        Scheduler.Clear();
    }

    private IEnumerable<string> Errors(string module) => log.From(module).Where(i => i.Severity == LogSeverity.Error).Select(i => i.Message);

    /// <summary>
    /// Builds the table that maps a language to its catalog asset. AssetID.Empty marks a language
    /// that is listed but has no catalog of its own.
    /// </summary>
    private static I18NCatalog Table(params (SystemLanguage Language, AssetID Asset)[] entries)
    {
        var table = ScriptableObject.CreateInstance<I18NCatalog>();
        table.entries = entries.Select(e => new I18NCatalog.CatalogEntry { Language = e.Language, Asset = e.Asset }).ToArray();
        return table;
    }

    private void Finish(AssetID id)
    {
        // The first frame lets a waiting request reach the hook, and the two after Finish let the
        // result travel back to whoever asked. First throws if the asset was never requested, and
        // takes the oldest request if there are several.
        host.Step();
        var (_, load) = loads.First(l => l.Id.Equals(id));
        load.Finish(assets.GetValueOrDefault(id));
        host.Step(2);
    }

    [Fact]
    public void The_first_read_answers_the_device_language_and_setting_it_again_does_nothing()
    {
        var calls = 0;
        // Listening before the first read shows that finding the device language is not reported
        // as a change.
        Vorlune.I18N.ListenLanguageChanged(() => calls++);

        var device = Vorlune.I18N.Language;
        Vorlune.I18N.Language = device;

        Assert.Equal(Application.systemLanguage, device);
        Assert.Equal(0, calls);
        Assert.Empty(loads);
    }

    [Fact]
    public void Without_a_catalog_lookups_answer_the_source_and_format_their_arguments()
    {
        Assert.Equal("Hello", Vorlune.I18N.GetString("Hello"));
        Assert.Equal("HP 7/9", Vorlune.I18N.GetString("HP {0}/{1}", 7, 9));
        // Without format arguments the placeholder stays in the answer.
        Assert.Equal("{0} file", Vorlune.I18N.GetPluralString("{0} file", "{0} files", 1));
        // With no catalog there is no plural rule, so the singular source is the answer even for
        // 3.
        Assert.Equal("{0} file", Vorlune.I18N.GetPluralString("{0} file", "{0} files", 3));
        // The first 3 is the count that selects the form, the second one fills {0}.
        Assert.Equal("3 file", Vorlune.I18N.GetParticularPluralString("c", "{0} file", "{0} files", 3, 3));
        Assert.Equal("Open", Vorlune.I18N.GetParticularString("menu", "Open"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_catalog_made_by_msgfmt_answers_contexts_and_three_plural_forms_in_either_byte_order(bool bigEndian)
    {
        Vorlune.I18N.LoadMO(MoFixture.Compile(MoFixture.Polish, bigEndian));

        Assert.Equal("Cześć", Vorlune.I18N.GetString("Hello"));
        Assert.Equal("PŻ 70/100", Vorlune.I18N.GetString("HP {0}/{1}", 70, 100));
        Assert.Equal("Otwórz", Vorlune.I18N.GetParticularString("menu", "Open"));
        // The context is part of the key: "Open" exists under "menu" only, so another context gets
        // the source text back.
        Assert.Equal("Open", Vorlune.I18N.GetParticularString("other", "Open"));
        // Polish has three forms: 1 takes the first, 2 and 22 the second, 5 and 112 the third. 112
        // ends in 2 but belongs with 12, which a rule that looked only at the last digit would get
        // wrong.
        Assert.Equal(
            ["1 plik", "2 pliki", "5 plików", "22 pliki", "112 plików"],
            new long[] { 1, 2, 5, 22, 112 }.Select(n => Vorlune.I18N.GetPluralString("{0} file", "{0} files", n, n)));
        Assert.Equal("Missing", Vorlune.I18N.GetString("Missing"));
        // With a catalog loaded, a missing plural entry answers the plural source for 5, unlike
        // the case without a catalog.
        Assert.Equal("ones", Vorlune.I18N.GetPluralString("one", "ones", 5));
    }

    [Fact]
    public void Corrupt_bytes_raise_and_keep_the_catalog_and_LoadMO_calls_no_listener()
    {
        var calls = 0;
        Vorlune.I18N.ListenLanguageChanged(() => calls++);
        Vorlune.I18N.LoadMO(MoFixture.Compile(MoFixture.Polish));

        Assert.Throws<FormatException>(() => Vorlune.I18N.LoadMO([1, 2, 3, 4, 5, 6, 7, 8]));
        // Forty bytes keep the 28-byte MO header whole and cut the data it points to, so the
        // reader fails later than on the eight bytes above.
        var truncated = MoFixture.Compile(MoFixture.Polish)[..40];
        Assert.Throws<FormatException>(() => Vorlune.I18N.LoadMO(truncated));

        // A refused load must leave the earlier catalog in use, so Polish still answers.
        Assert.Equal("Cześć", Vorlune.I18N.GetString("Hello"));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Every_bit_flip_of_the_shipped_catalog_loads_or_is_refused_without_allocating_past_its_size()
    {
        var shipped = File.ReadAllBytes(Path.Combine(SampleContent.Folder(), "bundles", "i18n", "en.mo"));
        // The intact file has to load, and the one-time allocations of a first load stay out of
        // the measurements below.
        Vorlune.I18N.LoadMO(shipped);
        var refused = 0;
        long most = 0;
        // Flips one bit per round in a fresh copy. Bit 13, for example, is byte 1 with mask 1 <<
        // 5.
        for (var bit = 0; bit < shipped.Length * 8; bit++)
        {
            var mutated = (byte[])shipped.Clone();
            mutated[bit / 8] ^= (byte)(1 << (bit % 8));
            // Read after the copy is made, so the copy does not count. The counter covers this
            // thread only, which keeps other threads' allocations out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                Vorlune.I18N.LoadMO(mutated);
            }
            catch (FormatException)
            {
                // FormatException is the one accepted refusal; any other exception escapes and
                // fails the test.
                refused++;
            }
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Guards against a loop that proves nothing: some flips have to reach the reader's checks.
        Assert.True(refused > 0);
        // The reader's own objects for a 437-byte file (a few tens of KB in the sample); a length taken on trust
        // once allocated 3 GiB.
        Assert.True(most < 1024 * 1024, $"{most} bytes allocated by one load");
    }

    [Fact]
    public void A_damaged_catalog_from_the_loader_is_refused_once_by_name_and_the_language_falls_back_as_for_a_missing_one()
    {
        var english = new AssetID("i18n", "en.mo");
        // In an MO header the string count starts at offset 8, so byte 11 is its highest byte when
        // stored little-endian.
        var damaged = MoFixture.Compile(MoFixture.Single("Hello", "Hello!"));
        // The count of strings, taken on trust, would make the reader allocate for 16 M entries.
        damaged[11] = 0x01;
        assets[english] = new TextAsset(damaged);
        Vorlune.I18N.Catalog = Table((SystemLanguage.English, english), (SystemLanguage.Polish, AssetID.Empty));
        Vorlune.I18N.Language = SystemLanguage.Polish;
        // Loaded after Polish is chosen, because choosing a language whose entry has no asset
        // drops the current catalog.
        Vorlune.I18N.LoadMO(MoFixture.Compile(MoFixture.Polish));
        var calls = 0;
        // Added after the setup, so it counts only the change to English.
        Vorlune.I18N.ListenLanguageChanged(() => calls++);

        Vorlune.I18N.Language = SystemLanguage.English;
        Finish(english);

        // The damaged file leaves the Polish catalog in use, yet the language did change and the
        // listener hears of it once.
        Assert.Equal("Cześć", Vorlune.I18N.GetString("Hello"));
        Assert.Equal(1, calls);
        var error = Assert.Single(Errors("I18N"));
        // The error names the bundle and file and then the reader's reason; the test compares only
        // as far as the part that depends on the bytes.
        Assert.StartsWith("Load catalog table i18n: en.mo failed: The catalog is not a readable MO file: the original table of", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_last_language_chosen_wins_whatever_order_the_catalogs_arrive_in()
    {
        var english = new AssetID("i18n", "en.mo");
        var chinese = new AssetID("i18n", "zh_cn.mo");
        assets[english] = new TextAsset(MoFixture.Compile(MoFixture.Single("Hello", "Hello!")));
        assets[chinese] = new TextAsset(MoFixture.Compile(MoFixture.Single("Hello", "你好")));
        // Chosen while there is no table, so it starts no load, and both languages chosen later
        // are real changes.
        Vorlune.I18N.Language = SystemLanguage.French;
        Vorlune.I18N.Catalog = Table((SystemLanguage.English, english), (SystemLanguage.ChineseSimplified, chinese));
        // Setting the table does not load anything by itself; only a later change of language
        // does.
        Assert.Empty(loads);
        var calls = 0;
        Vorlune.I18N.ListenLanguageChanged(() => calls++);

        Vorlune.I18N.Language = SystemLanguage.English;
        Vorlune.I18N.Language = SystemLanguage.ChineseSimplified;
        // The newer request finishes first. The English catalog then arrives late, must not
        // replace the Chinese one, and must not call the listener a second time.
        Finish(chinese);
        Finish(english);

        Assert.Equal("你好", Vorlune.I18N.GetString("Hello"));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Missing_tables_languages_and_assets_are_logged_keep_the_catalog_and_call_the_listeners()
    {
        Vorlune.I18N.LoadMO(MoFixture.Compile(MoFixture.Polish));
        var calls = 0;
        Vorlune.I18N.ListenLanguageChanged(() => calls++);

        // Four changes follow. German has no table to look in, French is not in the table, English
        // names an asset that fails to load, and Polish is listed without an asset. The first
        // three each log an error and keep the catalog; the last logs nothing and drops it.
        Vorlune.I18N.Language = SystemLanguage.German;
        Vorlune.I18N.Catalog = Table((SystemLanguage.English, new AssetID("i18n", "gone.mo")), (SystemLanguage.Polish, AssetID.Empty));
        Vorlune.I18N.Language = SystemLanguage.French;
        Vorlune.I18N.Language = SystemLanguage.English;
        // No asset is stored under this id, so the load finishes with null.
        Finish(new AssetID("i18n", "gone.mo"));
        Assert.Equal("Cześć", Vorlune.I18N.GetString("Hello"));

        Vorlune.I18N.Language = SystemLanguage.Polish;
        // The source text comes back because the empty entry has removed the catalog.
        Assert.Equal("Hello", Vorlune.I18N.GetString("Hello"));

        // Listeners are called for failed changes too, one call for each of the four.
        Assert.Equal(4, calls);
        Assert.Equal(
            ["Can not find i18n catalog.", "Can not find the language French in catalog table.", "Load catalog table i18n: gone.mo failed."],
            Errors("I18N"));
    }

    [Fact]
    public void A_listener_may_remove_itself_and_a_failing_one_is_logged_while_the_rest_run()
    {
        var order = new List<string>();
        // Declared before the call because the callback refers to the node that the call returns.
        LinkedListNode<Action>? self = null;
        self = Vorlune.I18N.ListenLanguageChanged(() =>
        {
            order.Add("self");
            // Removes the node being visited, so the service must still find its way to the
            // listeners after it.
            Vorlune.I18N.UnlistenLanguageChanged(self);
        });
        Vorlune.I18N.ListenLanguageChanged(() => throw new InvalidOperationException("broken listener"));
        Vorlune.I18N.ListenLanguageChanged(() => order.Add("last"));

        Vorlune.I18N.Language = SystemLanguage.Japanese;
        Vorlune.I18N.Language = SystemLanguage.Korean;

        // The first change runs "self" and "last", the second only "last". The throwing listener
        // sits between them and is logged both times.
        Assert.Equal(["self", "last", "last"], order);
        Assert.Equal(2, Errors("I18N").Count(e => e.Contains("broken listener")));
    }

    [Fact]
    public void A_translated_text_changes_its_binding_format_and_follows_the_language_while_enabled()
    {
        Vorlune.I18N.LoadMO(MoFixture.Compile(MoFixture.Polish));
        var table = new GameObject("View");
        // Kept inactive while it is built, so the components are enabled only when the variables,
        // formats and texts are in place.
        table.SetActive(false);
        var variables = table.AddComponent<UIVariableTable>();
        variables.variables = [new UIVariable { name = "hp", type = UIVariableType.Integer, integerValue = 70 }, new UIVariable { name = "max", type = UIVariableType.Integer, integerValue = 100 }];
        var label = new GameObject("Hp");
        label.transform.SetParent(table.transform, false);
        var text = label.AddComponent<Text>();
        var bind = label.AddComponent<UIVariableBindText>();
        (bind.format, bind.paramBinds) = ("HP {0}/{1}", ["hp", "max"]);
        // Shares its object with a text binding, so it translates the binding's format and leaves
        // the filling in of numbers to that binding.
        var i18n = label.AddComponent<TextI18N>();
        (i18n.context, i18n.text) = ("hud", "HP {0}/{1}");
        var greetingObject = new GameObject("Greeting");
        greetingObject.SetActive(false);
        // This label has no binding, so the translation goes straight into the text.
        var plain = greetingObject.AddComponent<Text>();
        var greeting = greetingObject.AddComponent<TextI18N>();
        (greeting.context, greeting.text) = ("menu", "Open");
        greetingObject.SetActive(true);
        table.SetActive(true);

        Assert.Equal("Życie {0}/{1}", bind.Format);
        // The translated format keeps its placeholders, and the binding fills them with 70 and
        // 100.
        Assert.Equal("Życie 70/100", text.text);
        Assert.Equal("Otwórz", plain.text);

        // Setting a table changes nothing; a language whose entry has no asset drops the catalog and re-translates.
        greeting.enabled = false;
        Vorlune.I18N.Catalog = Table((SystemLanguage.Polish, AssetID.Empty));
        Assert.Equal("Życie 70/100", text.text);
        Vorlune.I18N.Language = SystemLanguage.Polish;

        // The component translates from its stored source, not from the last translation, so
        // dropping the catalog brings back the English format.
        Assert.Equal("HP 70/100", text.text);
        // The disabled component did not follow the change and keeps the Polish word.
        Assert.Equal("Otwórz", plain.text);
    }

    [Fact]
    public void Fonts_come_per_language_from_the_pool_and_a_late_or_replaced_one_goes_back()
    {
        var latin = new AssetID("fonts", "latin.ttf");
        var cjk = new AssetID("fonts", "cjk.ttf");
        assets[latin] = new Font("latin");
        assets[cjk] = new Font("cjk");
        var fonts = ScriptableObject.CreateInstance<I18NFont>();
        fonts.entries = [new() { Language = SystemLanguage.English, Asset = latin }, new() { Language = SystemLanguage.ChineseSimplified, Asset = cjk }];
        // Chosen before the object is activated, so the first font it asks for is the Latin one.
        Vorlune.I18N.Language = SystemLanguage.English;
        var go = new GameObject("Title");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        var i18n = go.AddComponent<TextI18N>();
        (i18n.text, i18n.font) = ("Hello", fonts);
        go.SetActive(true);
        // The text receives its font only when this load ends, and from then on it holds one
        // reference in the pool.
        Finish(latin);
        Assert.Same(assets[latin], text.font);

        // Chinese is asked for, then German (no font) before the Chinese font arrives.
        Vorlune.I18N.Language = SystemLanguage.ChineseSimplified;
        Vorlune.I18N.Language = SystemLanguage.German;
        // A language without a font falls back to the built-in one at once, without waiting for
        // the pending load.
        Assert.Equal(Resources.GetBuiltinResource<Font>("Arial.ttf"), text.font);
        Finish(cjk);

        Assert.Equal(Resources.GetBuiltinResource<Font>("Arial.ttf"), text.font);
        // The Chinese font came too late to be used, so its reference was given back. FindCache
        // still finds the entry, which means the pool keeps it at a count of 0.
        Assert.Equal(0, FontPool.Instance.FindCache(cjk)!.ReferenceCount);
        // The Latin font was given back when the text moved on from it.
        Assert.Equal(0, FontPool.Instance.FindCache(latin)!.ReferenceCount);
        Assert.Contains("The text Title can not find font for language: German", Errors("TextI18N"));

        Vorlune.I18N.Language = SystemLanguage.ChineseSimplified;
        // No Finish is needed, as the pool still holds this font from before; a few frames are
        // enough for it to arrive.
        host.Step(3);
        Assert.Same(assets[cjk], text.font);
        Assert.Equal(1, FontPool.Instance.FindCache(cjk)!.ReferenceCount);
        // Destroying the component has to release the font it holds, or the pool's count would
        // never return to 0.
        Object.DestroyImmediate(i18n);
        Assert.Equal(0, FontPool.Instance.FindCache(cjk)!.ReferenceCount);
    }

    [Fact]
    public void Scripts_choose_the_language_listen_and_look_texts_up()
    {
        using var script = new Client.Tests.Binding.ScriptState();
        script.State["mo"] = MoFixture.Compile(MoFixture.Polish);
        // Only the change to Polish is heard: LoadMO calls no listener, and the change to English
        // comes after the handle is removed. There is no catalog table, so that change leaves the
        // loaded catalog in place and the lookups still answer in Polish. The failing LoadMO is
        // caught by pcall, which makes "ok" false.
        var results = script.Run("""
            local I18N = Vorlune.I18N
            local heard = 0
            local handle = I18N.ListenLanguageChanged(function() heard = heard + 1 end)
            I18N.LoadMO(mo)
            I18N.Language = Engine.SystemLanguage.Polish
            I18N.UnlistenLanguageChanged(handle)
            I18N.Language = Engine.SystemLanguage.English
            local ok = pcall(I18N.LoadMO, "not a catalog")
            return heard, I18N.GetString("Hello"), I18N.GetPluralString("{0} file", "{0} files", 5, 5),
                I18N.GetParticularString("menu", "Open"), I18N.Language == Engine.SystemLanguage.English, ok
            """);

        Assert.Equal(new object?[] { 1.0, "Cześć", "5 plików", "Otwórz", true, false }, results);
    }
}
