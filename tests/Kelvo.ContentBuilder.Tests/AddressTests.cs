/*
 * Checks the address list from two sides. A small JSON source goes through AddressStage.Read and
 * ToXml, and the Address.xml under src/Kelvo/Assets is loaded as it stands, without being rebuilt.
 * Both tests expect sheng, shi and qu elements nested under the root, named by their name
 * attribute, with no level left empty.
 */
using System.Xml.Linq;
using Kelvo.ContentBuilder.Address;
using Kelvo.ContentBuilder.Pipeline;

namespace Kelvo.ContentBuilder.Tests;

public class AddressTests
{
    [Fact]
    public void Municipalities_take_their_own_name_and_every_city_gets_a_district()
    {
        using var root = new TempRoot();
        var file = Path.Combine(root.Path, "pca.json");
        // One input holds three gaps. 北京市 has only the key 市辖区, which must come out as a city
        // called 北京市; 东莞市 has an empty district list and must get one district with its own name;
        // 无城省 has no cities and must still get one.
        File.WriteAllText(file, """{"北京市":{"市辖区":["东城区","西城区"]},"广东省":{"广州市":["越秀区"],"东莞市":[]},"无城省":{}}""");

        var xml = XDocument.Parse(AddressStage.ToXml(AddressStage.Read(file)));

        var provinces = xml.Root!.Elements("sheng").ToList();
        Assert.Equal(["北京市", "广东省", "无城省"], provinces.Select(p => (string)p.Attribute("name")!));
        Assert.Equal("北京市", (string)provinces[0].Element("shi")!.Attribute("name")!);
        Assert.Equal(["东城区", "西城区"], provinces[0].Element("shi")!.Elements("qu").Select(q => (string)q.Attribute("name")!));
        var dongguan = provinces[1].Elements("shi").Single(s => (string)s.Attribute("name")! == "东莞市");
        Assert.Equal(["东莞市"], dongguan.Elements("qu").Select(q => (string)q.Attribute("name")!));
        Assert.Single(provinces[2].Elements("shi"));
    }

    [Fact]
    public void The_committed_address_list_has_every_level_filled()
    {
        var paths = ContentPaths.FindFrom(AppContext.BaseDirectory);
        var xml = XDocument.Load(Path.Combine(paths.Root, "src", "Kelvo", "Assets", "Address.xml"));

        var provinces = xml.Root!.Elements("sheng").ToList();
        Assert.Equal("root", xml.Root.Name.LocalName);
        Assert.Equal(34, provinces.Count);
        Assert.Contains(provinces, p => (string)p.Attribute("name")! == "台湾省");
        Assert.All(provinces, p => Assert.NotEmpty(p.Elements("shi")));
        Assert.All(provinces.SelectMany(p => p.Elements("shi")), c => Assert.NotEmpty(c.Elements("qu")));
        Assert.All(xml.Descendants().Where(e => e.Name != "root"), e => Assert.False(string.IsNullOrWhiteSpace((string?)e.Attribute("name"))));
        // 市辖区 is a key of the JSON source, not a city, so finding it here means a municipality's
        // own name was not put in its place.
        Assert.DoesNotContain(xml.Descendants("shi"), c => (string)c.Attribute("name")! == "市辖区");
    }
}
