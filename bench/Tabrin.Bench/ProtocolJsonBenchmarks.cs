/*
 * Measures writing and reading one game-init record with three JSON serializers, split into a
 * "write" and a "read" category. Setup builds the data once and stores the text each serializer
 * writes, so each read method parses text from its own library. Each benchmark returns its result,
 * which keeps the work from being optimized away.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tabrin.Client;

namespace Tabrin.Bench;

/// <summary>Our record codec against System.Text.Json (the baseline) and Newtonsoft.Json on the same data in
/// plain property classes.</summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ProtocolJsonBenchmarks
{
    private GameInitAck _record = null!;
    private PlainInitAck _plain = null!;
    private string _codecText = "";
    private string _stjText = "";
    private string _newtonsoftText = "";

    [GlobalSetup]
    public void Setup()
    {
        // The plain copy is built from the record, so both shapes carry the same data; the texts
        // below need both.
        _record = BenchData.InitAck();
        _plain = BenchData.Plain(_record);
        _codecText = JsonCodec.ToJson(_record);
        _stjText = JsonSerializer.Serialize(_plain);
        _newtonsoftText = Newtonsoft.Json.JsonConvert.SerializeObject(_plain);
        Console.WriteLine($"// body sizes: codec {_codecText.Length} chars, System.Text.Json {_stjText.Length} chars");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("write")]
    public string StjWrite() => JsonSerializer.Serialize(_plain);

    [Benchmark, BenchmarkCategory("write")]
    public string CodecWrite() => JsonCodec.ToJson(_record);

    [Benchmark, BenchmarkCategory("write")]
    public string NewtonsoftWrite() => Newtonsoft.Json.JsonConvert.SerializeObject(_plain);

    [Benchmark, BenchmarkCategory("read")]
    public PlainInitAck? NewtonsoftRead() => Newtonsoft.Json.JsonConvert.DeserializeObject<PlainInitAck>(_newtonsoftText);

    /// <summary>
    /// A second baseline is allowed because results are grouped by category, so read ratios are
    /// against this method.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("read")]
    public PlainInitAck? StjRead() => JsonSerializer.Deserialize<PlainInitAck>(_stjText);

    [Benchmark, BenchmarkCategory("read")]
    public GameInitAck? CodecRead() => JsonCodec.FromJson<GameInitAck>(_codecText);
}
