/*
 * Checks how launch records are read and written: fields that are left out get defaults, unknown
 * ones are ignored, and secrets appear in the JSON but not in ToString.
 */
using Halvora.Session;

namespace Halvora.Client.Tests.Protocol;

public class LaunchDescriptionTests
{
    [Fact]
    public void A_launch_without_broker_details_gets_the_broker_defaults()
    {
        var launch = GameInfo_Response.Parse("""
            {"mq":{"host":"mq.example","userName":"u","password":"pw-secret","exchange":"ex"},
             "clientId":"c","templateId":"t","playerId":"p","secretKey":"s","authorization":{"accessToken":"a"},
             "game":"ludo","somethingNew":{"x":1}}
            """);

        // Left-out broker fields get working defaults and the left-out table id reads as empty
        // text, whereas the left-out server and currency objects stay null.
        Assert.Equal((5672, "topic", false, ""), (launch.mq!.amqpPort, launch.mq.exchangeType, launch.mq.sslEnable, launch.mq.virtualHost));
        Assert.Equal(("c", "t", "", "ludo", "a"), (launch.clientId, launch.templateId, launch.tableId, launch.game, launch.authorization!.accessToken));
        Assert.Null(launch.server);
        Assert.Null(launch.currency);
    }

    [Fact]
    public void Launch_records_are_written_in_declaration_order_and_hide_secrets_when_shown()
    {
        var mq = new Mq { host = "h", password = "pw-secret" };

        // ToJson has to keep the password, since it writes the full record; only the ToString form
        // hides it.
        Assert.StartsWith("""{"host":"h","amqpPort":5672,"webProt":"","virtualHost":"","userName":"","password":"pw-secret",""", FieldJson.ToJson(mq));
        Assert.DoesNotContain("pw-secret", mq.ToString());
        Assert.DoesNotContain("tok", new Authorization { accessToken = "tok" }.ToString());
        // Pins every field, including empty and null ones, so reordering or adding a property
        // changes this text.
        Assert.Equal(
            """{"server":null,"mq":null,"clientId":"","tableType":"","gameType":"","templateId":"","tableId":"","playerId":"","secretKey":"","currency":null,"authorization":null,"game":""}""",
            FieldJson.ToJson(new GameInfo_Response()));
    }
}
