/*
 * Takes in the remote calls made on one car and passes each accepted one to the part of the game
 * that carries it out. CarCalls holds the call names, and the methods of RpcGet are the receiving
 * ends. Typically a method tests the sender with FromOwner, then any player, nickname or view id
 * repeated in the payload, and then gives ToTarget the part it needs and a lambda with the work.
 * Race invitations and the profile exchange skip ToTarget: they act at once or are lost. A profile
 * takes two calls on the same car, RequestStats on its remote copy and ReceiveStats back on the
 * asker's own.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Characters;
using Velmora.Game.Modes;
using Velmora.Rooms;

namespace Velmora.Game.Rooms;

/// <summary>The name of every per-car call of the game; each arrives at the relay's operation of the same name.</summary>
public static class CarCalls
{
    /// <summary>
    /// All is filled by hand, so a new constant must also be entered there. The names are used
    /// again in the handlers' warnings and as the label given to ToTarget.
    /// </summary>
    public const string InvitePlayerToRace = "InvitePlayerToRace";
    public const string RequestStats = "RequestStats";
    public const string ReceiveStats = "ReceiveStats";
    public const string HelicopterTime = "HelicopterTime";
    public const string HelicopterTimeUpdate = "HelicopterTimeUpdate";
    public const string GameTime = "GameTime";
    public const string WeatherChange = "WeatherChange";
    public const string GameTimeUpdate = "GameTimeUpdate";
    public const string SendLevel = "SendLevel";
    public const string ChangeColor = "ChangeColor";
    public const string SendTireRot = "SendTireRot";
    /// <summary>
    /// The text comes from CloseCollider's own constant, so both places share one spelling. The
    /// value sent can therefore differ from this field's name.
    /// </summary>
    public const string CloseColliderRemote = CloseCollider.CloseCall;
    public const string OpenColliderRemote = CloseCollider.OpenCall;
    public const string Flame = "Flame";
    public const string SetName = "SetName";
    public const string SetTuning = "SetTuning";
    public const string FrontRpc = "FrontRpc";
    public const string BackRpc = "BackRpc";
    public const string ChangeBrake = "ChangeBrake";
    public const string OpenLightRPC = "OpenLightRPC";
    public const string CloseLightRPC = "CloseLightRPC";
    public const string ChangeSignal = "ChangeSignal";
    public const string ShowJoinMessage = "ShowJoinMessage";
    public const string TPReq = "TPReq";
    public const string MoneyGive = "MoneyGive";
    public const string AcceptTPReq = "AcceptTPReq";
    public const string DeclineTPReq = "DeclineTPReq";
    public const string SetRemoteMessage = "SetRemoteMessage";
    public const string ReceiveChatHistoryChunk = "ReceiveChatHistoryChunk";
    public const string SetEmoji = "SetEmoji";
    public const string SetHorn = "SetHorn";
    /// <summary>
    /// This name and the next two are taken from TransformSmoothing, so a change to its constants
    /// changes the calls received here.
    /// </summary>
    public const string RpcTeleport = TransformSmoothing.TeleportCall;
    public const string RpcNonServerOwnedTeleportFromServer = TransformSmoothing.TeleportRequestCall;
    public const string RpcClearBuffer = TransformSmoothing.ClearBufferCall;
    public const string RPCSyncTaxiSign = CarNetworking.TaxiSignCall;
    public const string SyncAudioVariables = "SyncAudioVariables";
    public const string SyncAudioIsReverse = "SyncAudioIsReverse";

    /// <summary>Every call, in the order of the wire table.</summary>
    public static readonly string[] All =
    {
        InvitePlayerToRace, RequestStats, ReceiveStats, HelicopterTime, HelicopterTimeUpdate, GameTime, WeatherChange,
        GameTimeUpdate, SendLevel, ChangeColor, SendTireRot, CloseColliderRemote, OpenColliderRemote, Flame, SetName,
        SetTuning, FrontRpc, BackRpc, ChangeBrake, OpenLightRPC, CloseLightRPC, ChangeSignal, ShowJoinMessage, TPReq,
        MoneyGive, AcceptTPReq, DeclineTPReq, SetRemoteMessage, ReceiveChatHistoryChunk, SetEmoji, SetHorn, RpcTeleport,
        RpcNonServerOwnedTeleportFromServer, RpcClearBuffer, RPCSyncTaxiSign, SyncAudioVariables, SyncAudioIsReverse,
    };
}

// One receiving operation per call. Every one checks the server-stamped sender before anything else.
public sealed partial class RpcGet
{
    // ---------------------------------------------------------------- acting at once

    /// <summary>[race id, inviting player]: shown even when the inviter's car has not loaded here.</summary>
    public void InvitePlayerToRace(object?[] values, NetworkMessageInfo info)
    {
        // The sender is tested before the payload is looked at.
        if (!FromOwner(CarCalls.InvitePlayerToRace, info)) return;
        // The order of these tests matters. The length test guards both indexes, so a one-element
        // array ends here without values[1] being read. The type pattern drops a race id that is
        // null or boxed as another type, such as a long. NamesSender must accept values[1] before
        // the next line casts it to Player.
        if (values.Length < 2 || values[0] is not int raceId || !NamesSender(CarCalls.InvitePlayerToRace, values[1], info)) return;
        // The invitation is not kept for later: without a living RaceManager it is dropped
        // silently. The handler takes the player first and the race id second, the reverse of the
        // payload.
        if (RaceManager._instance is { } races && races.IsAlive()) races.HandleRaceInvite((Player)values[1]!, raceId);
    }

    /// <summary>The car's player asks for this player's profile: answered through the asker's car, so it reaches the asker's own car.</summary>
    public void RequestStats(NetworkMessageInfo info)
    {
        if (!FromOwner(CarCalls.RequestStats, info)) return;
        // Before the copy is wired there is no scene hub to build the answer from: no answer.
        var statistics = IsWired ? gameReferences?.playerStatistics : null;
        // The answer needs all three: statistics to read, a sender to address and a living View to
        // send through. If one is missing, the asker gets no reply and nothing is logged.
        if (!statistics.IsAlive() || info.Sender == null || !View.IsAlive()) return;
        var json = JsonSerializer.Serialize(statistics!.RetrieveLocalStats());
        // The reply goes to the asker alone, on the same View the request came in on. FromOwner
        // has let only the car's owner through, so on the asker's device this View is the own car,
        // which is what ReceiveStats demands.
        View!.Rpc(CarCalls.ReceiveStats, info.Sender, json);
    }

    /// <summary>
    /// Another player's profile, in answer to a request. Answers travel through the asker's own car, so one
    /// that comes through any other car is not an answer to this player.
    /// </summary>
    public void ReceiveStats(string json, NetworkMessageInfo info)
    {
        // FromOwner would not fit here, as the car is this player's and the sender is somebody
        // else. The patterns also cover null: a missing View or a missing Sender fails the test
        // just as a foreign car or the local player does.
        if (View is not { IsMine: true } || info.Sender is not { IsLocal: false })
        {
            // The warning uses SenderActor, because Sender can be null on this path.
            Log.Warning($"Dropped \"{CarCalls.ReceiveStats}\" from player {info.SenderActor}: it did not come through the own car.");
            return;
        }
        var statistics = IsWired ? gameReferences?.playerStatistics : null;
        // This return comes before TakeAnswerFrom, so an answer that arrives while the statistics
        // are missing does not use up the pending request.
        if (!statistics.IsAlive()) return;
        // Only a player this client asked, and once per request; anybody else's profile is not shown.
        if (!statistics!.TakeAnswerFrom(info.SenderActor))
        {
            Log.Warning($"Dropped \"{CarCalls.ReceiveStats}\" from player {info.SenderActor}: this player did not ask for it.");
            return;
        }
        // The request has been taken by now. A profile that fails one of the checks below is lost,
        // and the player has to be asked again.
        PlayerStats? stats;
        // Malformed text and values of the wrong type raise JsonException and end in the warning
        // below. The JSON text "null" raises nothing and gives a null result, which the next check
        // has to catch.
        try { stats = JsonSerializer.Deserialize<PlayerStats>(json); }
        catch (JsonException e)
        {
            Log.Warning($"The profile of player {info.SenderActor} could not be read: {e.Message}");
            return;
        }
        // The pattern fails for null as well as for a profile that is not well formed, so stats is
        // not null when UpdateStats receives it.
        if (stats is not { IsWellFormed: true })
        {
            Log.Warning($"The profile of player {info.SenderActor} could not be read: it is incomplete.");
            return;
        }
        statistics.UpdateStats(stats);
    }

    // ---------------------------------------------------------------- waiting for the car's parts

    public void HelicopterTime(float time, NetworkMessageInfo info)
    {
        // The lambda captures the time but reads getHelicopterManager only when it runs. The
        // null-forgiving mark relies on ToTarget running it once that part is there; a direct call
        // could meet a null field.
        if (FromOwner(CarCalls.HelicopterTime, info))
            ToTarget(Target.HelicopterManager, CarCalls.HelicopterTime, () => getHelicopterManager!.HelicopterTime(time));
    }

    /// <summary>[asking player, asked player].</summary>
    public void HelicopterTimeUpdate(object?[] players, NetworkMessageInfo info)
    {
        // The length is tested before players[0] is read, and the asking player in that slot must
        // be the sender. The manager then receives the whole array.
        if (!FromOwner(CarCalls.HelicopterTimeUpdate, info) || players.Length < 2
            || !NamesSender(CarCalls.HelicopterTimeUpdate, players[0], info)) return;
        ToTarget(Target.HelicopterManager, CarCalls.HelicopterTimeUpdate, () => getHelicopterManager!.HelicopterTimeUpdate(players));
    }

    /// <summary>
    /// A time of day, 0 to 1. The room's clock is its master's: a time from anybody else is not taken, nor
    /// one that is not a time of day.
    /// </summary>
    public void GameTime(float time, NetworkMessageInfo info)
    {
        if (!FromOwner(CarCalls.GameTime, info)) return;
        // This comes on top of the owner test, so the time must arrive through the master's own
        // car. A null Sender fails the pattern too, and IsLocal keeps a master from applying its
        // own broadcast.
        if (info.Sender is not { IsMasterClient: true, IsLocal: false })
        {
            Log.Warning($"Dropped \"{CarCalls.GameTime}\" from player {info.SenderActor}, who is not the room's master.");
            return;
        }
        // The finite test is needed for NaN, which is neither below 0 nor above 1 and would pass
        // both comparisons. The limits themselves count as valid: 0 and 1 are taken, 1.01 is
        // dropped.
        if (!float.IsFinite(time) || time < 0f || time > 1f)
        {
            Log.Warning($"Dropped \"{CarCalls.GameTime}\" from player {info.SenderActor}: {time} is no time of day.");
            return;
        }
        // The value is written to the dayTimeManager inside the time manager, so both must exist.
        // That is why this waits for Target.DayTime and not for Target.TimeManager.
        ToTarget(Target.DayTime, CarCalls.GameTime, () => getTimeManager!.dayTimeManager!.currentTimeOfDay = time);
    }

    /// <summary>[transition duration, weather target].</summary>
    public void WeatherChange(object?[] values, NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.WeatherChange, info))
            ToTarget(Target.DayTime, CarCalls.WeatherChange, () => getTimeManager!.dayTimeManager!.updateRandomWeatherTarget(values));
    }

    /// <summary>[asking player, asked player].</summary>
    public void GameTimeUpdate(object?[] players, NetworkMessageInfo info)
    {
        if (!FromOwner(CarCalls.GameTimeUpdate, info) || players.Length < 2
            || !NamesSender(CarCalls.GameTimeUpdate, players[0], info)) return;
        // Only the time manager itself is used here, so Target.TimeManager is enough and the inner
        // dayTimeManager may still be missing.
        ToTarget(Target.TimeManager, CarCalls.GameTimeUpdate, () => getTimeManager!.GameTimeUpdate(players));
    }

    public void SendLevel(int level, NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.SendLevel, info)) ToTarget(Target.PlayerInfo, CarCalls.SendLevel, () => playerInfo!.lvl = level);
    }

    /// <summary>
    /// The JSON is passed on as text and is not parsed here.
    /// </summary>
    public void ChangeColor(string json, NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.ChangeColor, info)) ToTarget(Target.CarColors, CarCalls.ChangeColor, () => carColors!.ChangeColor(json));
    }

    public void SendTireRot(byte value, NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.SendTireRot, info)) ToTarget(Target.CarDetectTireRo, CarCalls.SendTireRot, () => carDetectTireRo!.SendTireRot(value));
    }

    public void CloseColliderRemote(NetworkMessageInfo info)
    {
        // Target.CarReferences covers only the reference holder. Its closeCollider may still be
        // missing or destroyed, and then Alive gives null and the call does nothing.
        if (FromOwner(CarCalls.CloseColliderRemote, info))
            ToTarget(Target.CarReferences, CarCalls.CloseColliderRemote, () => Alive(carReferences!.closeCollider)?.RemoteDisableCollider());
    }

    public void OpenColliderRemote(NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.OpenColliderRemote, info))
            ToTarget(Target.CarReferences, CarCalls.OpenColliderRemote, () => Alive(carReferences!.closeCollider)?.RemoteEnableCollider());
    }

    public void Flame(NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.Flame, info)) ToTarget(Target.CarEvents, CarCalls.Flame, () => carEvents!.Flame());
    }

    /// <summary>[sender's view id, nickname, rank badge index].</summary>
    public void SetName(object?[] values, NetworkMessageInfo info)
    {
        // The payload repeats the view id, so besides coming from the owner the call must name
        // this very car. The length test covers only slot 0, the one entry read here.
        if (!FromOwner(CarCalls.SetName, info) || values.Length < 1 || !IsThisCar(CarCalls.SetName, values[0], info)) return;
        // carEvents.SetName gives back a routine that StartRoutine has to run; a bare call like
        // those of the neighbouring handlers would drop it.
        ToTarget(Target.CarEvents, CarCalls.SetName, () => StartRoutine(carEvents!.SetName(values), nameof(SetName)));
    }

    /// <summary>Six floats of the sender's suspension tuning.</summary>
    public void SetTuning(float[] values, NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.SetTuning, info)) ToTarget(Target.CarEvents, CarCalls.SetTuning, () => carEvents!.SetTuning(values));
    }

    public void FrontRpc(NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.FrontRpc, info)) ToTarget(Target.CarEvents, CarCalls.FrontRpc, () => carEvents!.FrontRpc());
    }

    public void BackRpc(NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.BackRpc, info)) ToTarget(Target.CarEvents, CarCalls.BackRpc, () => carEvents!.BackRpc());
    }

    /// <summary>[sender's view id, pressed, car has an active rear wing].</summary>
    public void ChangeBrake(object?[] values, NetworkMessageInfo info)
    {
        if (!FromOwner(CarCalls.ChangeBrake, info) || values.Length < 1 || !IsThisCar(CarCalls.ChangeBrake, values[0], info)) return;
        ToTarget(Target.CarEvents, CarCalls.ChangeBrake, () => carEvents!.ChangeBrake(values));
    }

    public void OpenLightRPC(NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.OpenLightRPC, info)) ToTarget(Target.CarEvents, CarCalls.OpenLightRPC, () => carEvents!.OpenLightRPC());
    }

    public void CloseLightRPC(NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.CloseLightRPC, info)) ToTarget(Target.CarEvents, CarCalls.CloseLightRPC, () => carEvents!.CloseLightRPC());
    }

    /// <summary>[sender's view id, "left", "right", "four" or "none"].</summary>
    public void ChangeSignal(object?[] values, NetworkMessageInfo info)
    {
        // Slot 0 is checked against this car as in SetName and ChangeBrake; carEvents gets the
        // full array, view id included.
        if (!FromOwner(CarCalls.ChangeSignal, info) || values.Length < 1 || !IsThisCar(CarCalls.ChangeSignal, values[0], info)) return;
        ToTarget(Target.CarEvents, CarCalls.ChangeSignal, () => carEvents!.ChangeSignal(values));
    }

    public void ShowJoinMessage(string message, NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.ShowJoinMessage, info)) ToTarget(Target.ChatManager, CarCalls.ShowJoinMessage, () => chatManager!.ShowJoinMessage(message));
    }

    /// <summary>The requesting player's nickname, which must be the sender's, and the requested player's.</summary>
    public void TPReq(string whoAmI, string whoWill, NetworkMessageInfo info)
    {
        // The name has to be checked now: chatManager.TPReq receives two strings and no sender, so
        // it could not tell later who made the request.
        if (!FromOwner(CarCalls.TPReq, info) || !IsSendersNickname(CarCalls.TPReq, whoAmI, info)) return;
        ToTarget(Target.ChatManager, CarCalls.TPReq, () => chatManager!.TPReq(whoAmI, whoWill));
    }

    /// <summary>The giving player's nickname, which must be the sender's, and the amount.</summary>
    public void MoneyGive(string whoAmI, int money, NetworkMessageInfo info)
    {
        // As with TPReq, the sender is not passed on. This match is what ties the name shown to
        // chatManager to the player who made the call.
        if (!FromOwner(CarCalls.MoneyGive, info) || !IsSendersNickname(CarCalls.MoneyGive, whoAmI, info)) return;
        ToTarget(Target.ChatManager, CarCalls.MoneyGive, () => chatManager!.MoneyGive(whoAmI, money));
    }

    public void AcceptTPReq(string pm, NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.AcceptTPReq, info)) ToTarget(Target.ChatManager, CarCalls.AcceptTPReq, () => chatManager!.AcceptTPReq(pm));
    }

    public void DeclineTPReq(NetworkMessageInfo info)
    {
        // The sender is not handed over, so chatManager learns only that a request was declined,
        // not by whom.
        if (FromOwner(CarCalls.DeclineTPReq, info)) ToTarget(Target.ChatManager, CarCalls.DeclineTPReq, () => chatManager!.DeclineTPReq());
    }

    public void SetRemoteMessage(string nickname, string message, NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.SetRemoteMessage, info))
            ToTarget(Target.ChatManager, CarCalls.SetRemoteMessage, () => chatManager!.SetRemoteMessage(nickname, message));
    }

    public void ReceiveChatHistoryChunk(string[] nicknames, string[] messages, NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.ReceiveChatHistoryChunk, info))
            ToTarget(Target.ChatManager, CarCalls.ReceiveChatHistoryChunk, () => chatManager!.ReceiveChatHistoryChunk(nicknames, messages));
    }

    public void SetEmoji(int emojiId, NetworkMessageInfo info)
    {
        // The call's name and the method's differ here: SetEmoji arrives at SetRemoteEmoji.
        if (FromOwner(CarCalls.SetEmoji, info)) ToTarget(Target.EmojiManager, CarCalls.SetEmoji, () => emojiManager!.SetRemoteEmoji(emojiId));
    }

    public void SetHorn(bool on, NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.SetHorn, info)) ToTarget(Target.MultiplayerHorn, CarCalls.SetHorn, () => multiplayerHorn!.SetHorn(on));
    }

    /// <summary>The owner's jump to a new pose: only the owner moves its car.</summary>
    public void RpcTeleport(Vector3 position, Vector3 euler, Vector3 scale, float ownerTime, NetworkMessageInfo info)
    {
        // ownerTime is handed on unchanged with the pose; no conversion to this device's clock
        // happens here.
        if (FromOwner(CarCalls.RpcTeleport, info))
            ToTarget(Target.SmoothSync, CarCalls.RpcTeleport, () => smoothSync!.RpcTeleport(position, euler, scale, ownerTime));
    }

    /// <summary>
    /// Another player's request to move this device's car. No feature of the game moves somebody else's
    /// car (every teleport moves the player's own), so a request is never honoured: it is dropped with a warning.
    /// </summary>
    public void RpcNonServerOwnedTeleportFromServer(Vector3 position, Vector3 euler, Vector3 scale, NetworkMessageInfo info) =>
        Log.Warning($"Dropped \"{CarCalls.RpcNonServerOwnedTeleportFromServer}\" from player {info.SenderActor}: "
            + $"nothing in the game moves another player's car (car of player {View?.OwnerActorNumber}).");

    public void RpcClearBuffer(NetworkMessageInfo info)
    {
        if (FromOwner(CarCalls.RpcClearBuffer, info)) ToTarget(Target.SmoothSync, CarCalls.RpcClearBuffer, () => smoothSync!.RpcClearBuffer());
    }

    public void RPCSyncTaxiSign(bool state, NetworkMessageInfo info)
    {
        // carNetworking hangs below carReferences and is tested on its own, so a sign state that
        // finds no living carNetworking is dropped.
        if (FromOwner(CarCalls.RPCSyncTaxiSign, info))
            ToTarget(Target.CarReferences, CarCalls.RPCSyncTaxiSign, () => Alive(carReferences!.carNetworking)?.RPCSyncTaxiSign(state));
    }

    /// <summary>The owner's engine: rpm limit and top speed (an electric car takes only the speed).</summary>
    public void SyncAudioVariables(float rpmLimit, float topSpeed, NetworkMessageInfo info)
    {
        if (!FromOwner(CarCalls.SyncAudioVariables, info)) return;
        ToTarget(Target.CarReferences, CarCalls.SyncAudioVariables, () =>
        {
            var refs = carReferences!;
            // The pattern also fails when carData is null, so such a car is treated as one with a
            // combustion engine. With rpmLimit 7000 and topSpeed 240, an electric car takes only
            // 240, while any other takes both numbers.
            if (refs.carData is { isElectric: true })
            {
                // An electric car without a living ecs changes nothing; it does not fall back to
                // res.
                if (Alive(refs.ecs) is { } electric) electric.topSpeedThreshold = topSpeed;
            }
            else if (Alive(refs.res) is { } engine)
            {
                engine.rpmLimit = rpmLimit;
                engine.topSpeed = topSpeed;
            }
        });
    }

    public void SyncAudioIsReverse(bool reversing, NetworkMessageInfo info)
    {
        if (!FromOwner(CarCalls.SyncAudioIsReverse, info)) return;
        ToTarget(Target.CarReferences, CarCalls.SyncAudioIsReverse, () =>
        {
            // carData is not consulted here. The flag goes to res when that is alive, and a car
            // without one ignores the call.
            if (Alive(carReferences!.res) is { } engine) engine.isReversing = reversing;
        });
    }

    /// <summary>
    /// The ?. operator and the "is { }" pattern test only for null, while a component can fail
    /// IsAlive with its reference still set. Turning such a component into null lets the callers
    /// use both forms.
    /// </summary>
    private static T? Alive<T>(T? component) where T : Component => component.IsAlive() ? component : null;
}
