// The game's functions on a stock Nakama server (JavaScript runtime). Every function checks who calls it and what it
// is given before it touches anything, and bounds what it reads and answers. Functions are plain top-level
// declarations: the runtime finds registered functions by name.

var SYSTEM_USER_ID = '00000000-0000-0000-0000-000000000000';

// The per-user stream that keeps one session per account, on a mode of the game's own (the server's streams use 0 to 7).
var USER_STREAM_MODE = 128;

var MAX_INIT_PAYLOAD = 4096;
var MAX_METADATA = 2048;
var MAX_USERNAME = 128;
var MAX_LANG_TAG = 18;
var MAX_NAME = 128;
var MAX_IDS_PER_READ = 100;
var MAX_COLLECTION_RECORDS = 500;
var MAX_COLLECTION_CHARS = 1 << 20;
var LIST_PAGE = 100;

// gRPC codes; the gateway turns them into HTTP statuses (3 400, 5 404, 7 403, 8 429, 9 400, 16 401).
var INVALID_ARGUMENT = 3;
var NOT_FOUND = 5;
var PERMISSION_DENIED = 7;
var RESOURCE_EXHAUSTED = 8;
var FAILED_PRECONDITION = 9;
var UNAUTHENTICATED = 16;

var NAME_PATTERN = /^[A-Za-z0-9_.-]+$/;
var LANG_PATTERN = /^[A-Za-z0-9_-]+$/;
// Control characters and spaces, which the server refuses in account names.
var USERNAME_REFUSED = /[\u0000-\u0020\u007f-\u009f\u00a0\u1680\u2000-\u200b\u2028\u2029\u202f\u205f\u3000\ufeff]/;

function refuse(message, code) {
    return { message: message, code: code };
}

function requireUser(ctx) {
    if (!ctx.userId) {
        throw refuse('This function needs a player session.', UNAUTHENTICATED);
    }

    return ctx.userId;
}

// Server-owned records are read with the server's HTTP key alone, never with a player's session.
function requireHttpKey(ctx) {
    if (ctx.userId) {
        throw refuse('This function is called with the server\'s HTTP key, not a session.', PERMISSION_DENIED);
    }
}

function requireSocket(ctx) {
    var userId = requireUser(ctx);
    if (!ctx.sessionId) {
        throw refuse('This function is called over the realtime socket.', FAILED_PRECONDITION);
    }

    return userId;
}

function requireNoPayload(payload) {
    if (payload) {
        throw refuse('This function takes no payload.', INVALID_ARGUMENT);
    }
}

function parseJson(text, maxLength, what) {
    if (typeof text !== 'string' || text.length === 0) {
        throw refuse(what + ' is missing.', INVALID_ARGUMENT);
    }

    if (text.length > maxLength) {
        throw refuse(what + ' is longer than ' + maxLength + ' characters.', INVALID_ARGUMENT);
    }

    try {
        return JSON.parse(text);
    } catch (e) {
        throw refuse(what + ' is not JSON.', INVALID_ARGUMENT);
    }
}

function isObject(value) {
    return value !== null && typeof value === 'object' && !Array.isArray(value);
}

function requireName(value, what) {
    if (typeof value !== 'string' || value.length === 0 || value.length > MAX_NAME || !NAME_PATTERN.test(value)) {
        throw refuse(what + ' must be 1 to ' + MAX_NAME + ' letters, digits, "_", "-" or ".".', INVALID_ARGUMENT);
    }

    return value;
}

// The account's first set-up: keeps the metadata the game sends (marked initialised) so the next account fetch shows
// it, takes the game's player name as the account's name when it is free, and the language. Fields the server already
// holds win over the game's, and an account already set up is left as it is, so a client can never rewrite them.
function initAccountData(ctx, logger, nk, payload) {
    var userId = requireUser(ctx);
    var body = parseJson(payload, MAX_INIT_PAYLOAD, 'The account set-up');
    if (!isObject(body)) {
        throw refuse('The account set-up must be a JSON object.', INVALID_ARGUMENT);
    }

    var metadata = parseJson(body.metadata, MAX_METADATA, 'The account metadata');
    if (!isObject(metadata)) {
        throw refuse('The account metadata must be the text of a JSON object.', INVALID_ARGUMENT);
    }

    var username = body.username;
    if (username !== undefined && username !== null && (typeof username !== 'string' || username.length === 0 || username.length > MAX_USERNAME)) {
        throw refuse('The user name must be text of 1 to ' + MAX_USERNAME + ' characters.', INVALID_ARGUMENT);
    }

    var lang = body.lang;
    if (lang !== undefined && lang !== null && (typeof lang !== 'string' || lang.length > MAX_LANG_TAG || !LANG_PATTERN.test(lang))) {
        throw refuse('The language must be a tag of at most ' + MAX_LANG_TAG + ' letters, digits, "_" or "-".', INVALID_ARGUMENT);
    }

    var account = nk.accountGetId(userId);
    var stored = (account.user && account.user.metadata) || {};
    if (stored.hasInitAccountData === true) {
        return '';
    }

    var merged = {};
    var key;
    for (key in metadata) {
        merged[key] = metadata[key];
    }

    for (key in stored) {
        merged[key] = stored[key];
    }

    merged.hasInitAccountData = true;

    var name = typeof username === 'string' && !USERNAME_REFUSED.test(username) ? username : null;
    if (name !== null && name !== account.user.username) {
        try {
            nk.accountUpdateId(userId, name, null, null, null, lang || null, null, merged);
            return '';
        } catch (e) {
            // Taken by another account: the account keeps the name it has, and the game takes that one.
            logger.info('init_account_data: the name is not available, the account keeps its own: %s', String(e && e.message || e));
        }
    }

    nk.accountUpdateId(userId, null, null, null, null, lang || null, null, merged);
    return '';
}

// Whether a stored object may leave through these functions: owned by the server and readable by players.
function isPublicServerRecord(object) {
    return object.userId === SYSTEM_USER_ID && object.permissionRead === 2;
}

function listAll(nk, ownerId, collection, keep) {
    var records = [];
    var chars = 0;
    var cursor = '';
    do {
        var page = nk.storageList(ownerId, collection, LIST_PAGE, cursor);
        var objects = (page && page.objects) || [];
        for (var i = 0; i < objects.length; i++) {
            if (!keep(objects[i])) {
                continue;
            }

            var text = JSON.stringify(objects[i].value);
            chars += text.length;
            if (records.length >= MAX_COLLECTION_RECORDS || chars > MAX_COLLECTION_CHARS) {
                throw refuse('The collection holds more records than one answer carries.', RESOURCE_EXHAUSTED);
            }

            records.push(text);
        }

        cursor = (page && page.cursor) || '';
    } while (cursor);

    return records;
}

// Every record of a collection the player may read: the server's public records, then the player's own. The payload
// is the collection's name as bare text; the answer is a JSON array of the records, empty text when there is none.
function retrieveCollection(ctx, logger, nk, payload) {
    var userId = requireUser(ctx);
    var collection = requireName(payload, 'The collection name');
    var records = listAll(nk, SYSTEM_USER_ID, collection, isPublicServerRecord);
    var own = listAll(nk, userId, collection, function (object) { return object.userId === userId; });
    if (records.length + own.length > MAX_COLLECTION_RECORDS) {
        throw refuse('The collection holds more records than one answer carries.', RESOURCE_EXHAUSTED);
    }

    records = records.concat(own);
    return records.length === 0 ? '' : '[' + records.join(',') + ']';
}

function readId(id) {
    if (!isObject(id)) {
        throw refuse('A storage object id must be a JSON object.', INVALID_ARGUMENT);
    }

    if (id.user_id !== undefined && id.user_id !== null && id.user_id !== '' && id.user_id !== SYSTEM_USER_ID) {
        throw refuse('Only server-owned records are read here.', PERMISSION_DENIED);
    }

    return {
        collection: requireName(id.collection, 'The collection'),
        key: requireName(id.key, 'The key'),
        userId: SYSTEM_USER_ID,
    };
}

function readPublic(nk, ids) {
    return nk.storageRead(ids).filter(isPublicServerRecord);
}

// One server-owned record by its id (collection, key; no owner), read with the HTTP key. The answer is the record's
// JSON; a record that is missing, or not readable by players, is not found.
function defaultUserRead(ctx, logger, nk, payload) {
    requireHttpKey(ctx);
    var id = readId(parseJson(payload, 1024, 'The storage object id'));
    var found = readPublic(nk, [id]);
    if (found.length === 0) {
        throw refuse('Storage object not found.', NOT_FOUND);
    }

    return JSON.stringify(found[0].value);
}

// Several server-owned records, read with the HTTP key: a JSON array of ids in, a JSON array of the records found out,
// in the order asked, each with its collection, key and value (the record's JSON as text).
function defaultUserReadObjs(ctx, logger, nk, payload) {
    requireHttpKey(ctx);
    var list = parseJson(payload, MAX_IDS_PER_READ * 300, 'The storage object ids');
    if (!Array.isArray(list)) {
        throw refuse('The storage object ids must be a JSON array.', INVALID_ARGUMENT);
    }

    if (list.length > MAX_IDS_PER_READ) {
        throw refuse('At most ' + MAX_IDS_PER_READ + ' records are read at once.', INVALID_ARGUMENT);
    }

    var ids = list.map(readId);
    var answers = [];
    if (ids.length > 0) {
        var found = readPublic(nk, ids);
        ids.forEach(function (id) {
            for (var i = 0; i < found.length; i++) {
                if (found[i].collection === id.collection && found[i].key === id.key) {
                    answers.push({ collection: found[i].collection, key: found[i].key, value: JSON.stringify(found[i].value), version: found[i].version });
                    return;
                }
            }
        });
    }

    return JSON.stringify(answers);
}

function userStream(userId) {
    return { mode: USER_STREAM_MODE, subject: userId };
}

// One session per account: the socket's session joins its user's stream, whose members all hear of the join, and an
// older session seeing another session of its user join leaves. The answer is the caller's socket session id.
function userStreamJoin(ctx, logger, nk, payload) {
    requireNoPayload(payload);
    var userId = requireSocket(ctx);
    nk.streamUserJoin(userId, ctx.sessionId, userStream(userId), false, false, '');
    return ctx.sessionId;
}

function userStreamLeave(ctx, logger, nk, payload) {
    requireNoPayload(payload);
    var userId = requireSocket(ctx);
    nk.streamUserLeave(userId, ctx.sessionId, userStream(userId));
    return '';
}

// A new account gets a random name of its own. The server's made-up names repeat after each of its restarts, so a
// device signing up after one would be refused with "Username is already in use".
function nameNewAccount(ctx, logger, nk, data) {
    if (data && data.create !== false && !data.username) {
        data.username = 'player_' + nk.uuidv4().replace(/-/g, '').substring(0, 12);
    }

    return data;
}

// ==== Seasons: "get_current_season" ==========================================================================
// The current season by the server's clock. The calendar ("SeasonSchedule"/"Singleton"), the team pool
// ("SeasonTeamConfig"/"Singleton"), each season's content ("SeasonData"/<content id>) and an optional contest
// adjustment ("SeasonTeamWinMod"/<season id>) are server-owned storage records an operator can change at any time;
// a record that is missing or malformed falls back to the defaults shipped beside this module
// (season_defaults.json, the same ones the game ships), so the answer matches what the game works out offline.

var SEASON_DEFAULTS_FILE = 'season_defaults.json';
var MAX_SEASON_CONTENT = 64 * 1024;
var MAX_SEASON_LIST = 64;
var DAY_MS = 86400000;

// Read on each call: the runtime freezes module globals, and the file is small.
function seasonDefaults(nk) {
    return JSON.parse(nk.fileRead(SEASON_DEFAULTS_FILE));
}

function isWhole(value, min, max) {
    return typeof value === 'number' && Math.floor(value) === value && value >= min && value <= max;
}

function isShare(value) {
    return typeof value === 'number' && isFinite(value) && value >= -100 && value <= 100;
}

function isList(value, check) {
    return Array.isArray(value) && value.length > 0 && value.length <= MAX_SEASON_LIST && value.every(check);
}

function validSchedule(r) {
    return isObject(r) && isWhole(r.scheduleStartYear, 2000, 2200) && isWhole(r.scheduleStartMonth, 1, 12)
        && isWhole(r.scheduleStartDay, 1, 31) && isWhole(r.scheduleStartHour, 0, 23) && isWhole(r.seasonStartNum, 0, 100000)
        && isWhole(r.seasonDays, 1, 366) && isList(r.configSchedule, function (id) {
            return typeof id === 'string' && id.length <= MAX_NAME && NAME_PATTERN.test(id);
        });
}

function validTeams(r) {
    return isObject(r) && isList(r.name1LocValues, function (v) { return isWhole(v, 0, 1e9); })
        && isList(r.name2LocValues, function (v) { return isWhole(v, 0, 1e9); })
        && isList(r.flagImageNames, function (v) { return typeof v === 'string' && v.length <= MAX_NAME; })
        && isList(r.flagSymbolNames, function (v) { return typeof v === 'string' && v.length <= MAX_NAME; })
        && isList(r.troopBoosts, function (b) { return isObject(b) && isWhole(b.troopType, 1, 5) && typeof b.boostAmount === 'number' && isFinite(b.boostAmount); });
}

function validContent(r) {
    return isObject(r) && Array.isArray(r.chapterDatas) && r.chapterDatas.length > 0 && isObject(r.ATeamData)
        && isShare(r.ATeamData.FiveDayWinCount) && isShare(r.ATeamData.TenDayWinCount) && isShare(r.ATeamData.FifteenDayWinCount)
        && JSON.stringify(r).length <= MAX_SEASON_CONTENT;
}

function validWinMod(r) {
    return isObject(r) && isShare(r.FiveDayWinCount) && isShare(r.TenDayWinCount) && isShare(r.FifteenDayWinCount);
}

// A server-owned record's value, or none when it is missing, not public or fails its check (which is logged).
function seasonRecord(nk, logger, collection, key, valid) {
    var found = readPublic(nk, [{ collection: collection, key: key, userId: SYSTEM_USER_ID }]);
    if (found.length === 0) {
        return null;
    }

    var value = found[0].value;
    if (!valid(value)) {
        logger.warn('The %s record "%s" is malformed; the shipped default is used.', collection, key);
        return null;
    }

    return value;
}

function pick(list, i) {
    return list[((i % list.length) + list.length) % list.length];
}

// One contest side: each list of the pool walked by the season number (the game's own rule offline).
function seasonSide(pool, n) {
    var boost = pick(pool.troopBoosts, n);
    return {
        nameID1: pick(pool.name1LocValues, n),
        nameID2: pick(pool.name2LocValues, n * 3),
        flagImgName: pick(pool.flagImageNames, n),
        flagSymbolsImgName: pick(pool.flagSymbolNames, n * 2),
        troopID: boost.troopType,
        troopAddValue: boost.boostAmount,
    };
}

function getCurrentSeason(ctx, logger, nk, payload) {
    requireUser(ctx);
    requireNoPayload(payload);
    var defaults = seasonDefaults(nk);
    var schedule = seasonRecord(nk, logger, 'SeasonSchedule', 'Singleton', validSchedule) || defaults.SeasonSchedule;
    var pool = seasonRecord(nk, logger, 'SeasonTeamConfig', 'Singleton', validTeams) || defaults.SeasonTeamConfig;
    var first = Date.UTC(schedule.scheduleStartYear, schedule.scheduleStartMonth - 1, schedule.scheduleStartDay, schedule.scheduleStartHour);
    var length = schedule.seasonDays * DAY_MS;
    var now = Date.now();
    var index = now <= first ? 0 : Math.floor((now - first) / length);
    var configId = pick(schedule.configSchedule, index);
    var content = seasonRecord(nk, logger, 'SeasonData', configId, validContent) || defaults.SeasonData[configId];
    if (!content) {
        throw refuse('The season content "' + configId + '" is missing.', NOT_FOUND);
    }

    var number = schedule.seasonStartNum + index;
    var seasonId = 'season_' + number;
    var start = first + index * length;
    var mod = seasonRecord(nk, logger, 'SeasonTeamWinMod', seasonId, validWinMod)
        || { FiveDayWinCount: 0, TenDayWinCount: 0, FifteenDayWinCount: 0 };
    return JSON.stringify({
        seasonID: seasonId,
        seasonNum: number,
        startSeasonTime: Math.floor(start / 1000),
        endSeasonTime: Math.floor((start + length) / 1000),
        ATeamData: seasonSide(pool, number),
        BTeamData: seasonSide(pool, number + 1),
        teamWinMod: { FiveDayWinCount: mod.FiveDayWinCount, TenDayWinCount: mod.TenDayWinCount, FifteenDayWinCount: mod.FifteenDayWinCount },
        seasonConfigID: configId,
        currentSeasonData: JSON.stringify(content),
    });
}

// ==== End of seasons ==========================================================================================
// ---- send_notification: gifts between friends and accepted invites ----------------------------------------------
// A player may notify only another player the server knows as a friend: a gift (code 1) goes to a mutual friend, an
// accepted invite (code 4) to the player the caller asked to be friends with, once per caller. The sender is always
// the caller; every other code is the server's own and is never sent by a player.

var NOTIFY_GIFT = 1;
var NOTIFY_INVITED = 4;
var MAX_NOTIFY_PAYLOAD = 4096;
var MAX_NOTIFY_CONTENT = 2048;
var MAX_NOTIFY_SUBJECT = 64;
var FRIEND_MUTUAL = 0;
var FRIEND_INVITE_SENT = 1;
var FRIEND_PAGE = 100;
var MAX_FRIEND_PAGES = 20;
var INVITE_SENT_COLLECTION = 'invite_accepted_sent';
var USER_ID_PATTERN = /^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$/;

// The caller's friendship state with another user, or null when there is none.
function friendState(nk, userId, otherId) {
    var cursor = '';
    for (var page = 0; page < MAX_FRIEND_PAGES; page++) {
        var list = nk.friendsList(userId, FRIEND_PAGE, null, cursor || null);
        var friends = (list && list.friends) || [];
        for (var i = 0; i < friends.length; i++) {
            if (friends[i].user && friends[i].user.userId === otherId) {
                return friends[i].state;
            }
        }

        cursor = list && list.cursor;
        if (!cursor) {
            break;
        }
    }

    return null;
}

function readNotification(userId, payload) {
    var body = parseJson(payload, MAX_NOTIFY_PAYLOAD, 'The notification');
    if (!isObject(body)) {
        throw refuse('The notification must be a JSON object.', INVALID_ARGUMENT);
    }

    if (typeof body.userID !== 'string' || !USER_ID_PATTERN.test(body.userID)) {
        throw refuse('The receiver must be a user id.', INVALID_ARGUMENT);
    }

    if (body.userID === userId) {
        throw refuse('A player cannot notify themselves.', INVALID_ARGUMENT);
    }

    if (body.senderID !== undefined && body.senderID !== userId) {
        throw refuse('The sender must be the caller.', PERMISSION_DENIED);
    }

    if (body.code !== NOTIFY_GIFT && body.code !== NOTIFY_INVITED) {
        throw refuse('Players send only gifts (code 1) and accepted invites (code 4).', PERMISSION_DENIED);
    }

    if (typeof body.subject !== 'string' || body.subject.length === 0 || body.subject.length > MAX_NOTIFY_SUBJECT) {
        throw refuse('The subject must be 1 to ' + MAX_NOTIFY_SUBJECT + ' characters.', INVALID_ARGUMENT);
    }

    if (body.persistent !== undefined && typeof body.persistent !== 'boolean') {
        throw refuse('"persistent" must be true or false.', INVALID_ARGUMENT);
    }

    var content = parseJson(body.contentJson, MAX_NOTIFY_CONTENT, 'The notification content');
    if (!isObject(content)) {
        throw refuse('The notification content must be the text of a JSON object.', INVALID_ARGUMENT);
    }

    return { receiver: body.userID, code: body.code, subject: body.subject, content: content, persistent: body.persistent !== false };
}

function sendNotification(ctx, logger, nk, payload) {
    var userId = requireUser(ctx);
    var n = readNotification(userId, payload);
    var state = friendState(nk, userId, n.receiver);
    var marker = null;
    if (n.code === NOTIFY_GIFT) {
        if (state !== FRIEND_MUTUAL) {
            throw refuse('Gifts go to friends only.', PERMISSION_DENIED);
        }
    } else {
        if (state !== FRIEND_MUTUAL && state !== FRIEND_INVITE_SENT) {
            throw refuse('An accepted invite goes only to the player who invited the caller.', PERMISSION_DENIED);
        }

        // Written only when absent: a second accepted invite from the same player is refused, even at once.
        marker = { collection: INVITE_SENT_COLLECTION, key: userId, userId: SYSTEM_USER_ID };
        try {
            nk.storageWrite([{ collection: marker.collection, key: marker.key, userId: marker.userId, value: { inviter: n.receiver },
                version: '*', permissionRead: 0, permissionWrite: 0 }]);
        } catch (e) {
            throw refuse('This player has already told an inviter.', FAILED_PRECONDITION);
        }
    }

    try {
        nk.notificationsSend([{ userId: n.receiver, subject: n.subject, content: n.content, code: n.code, senderId: userId, persistent: n.persistent }]);
    } catch (e) {
        if (marker) {
            nk.storageDelete([marker]);
        }

        throw e;
    }

    return '';
}
// ---- end of send_notification ------------------------------------------------------------------------------------
// ==== Rankings: "report_season_leaderboard", "join_Krel", "report_Krel_score" ==================================
// The season leaderboard (id = the season's id) and the timed tournament. Scores are written by the server alone
// (authoritative boards), only for the caller's own account, and one report never adds more than one battle can give.
//
// What one battle can give, from the game's rules:
// - season score: the result screen sends the battle's gain clamped to 0..100 (the level table's best gain is 55);
// - a battle lasts at most 180 s (the battle manager's game time); a level has at most 11 AI armies (the level
//   table's "AI" lists), so at most 11 commanders fall;
// - the player has at most 4 spells, each with a cool-down of 12 s or more (the spell table): at most 60 casts;
// - recruits and kills per soldier type: 1000, far above what 12 armies field in 180 s;
// - wins: 1; the win streak is the server's own count of reported wins in a row, never the client's number.
var MAX_SEASON_GAIN = 100;
var MAX_PLAYER_LEVEL = 1000;
var MAX_COMMANDERS_KILLED = 11;
var MAX_SPELLS_CAST = 60;
var MAX_TROOPS_PER_TYPE = 1000;
var MAX_REPORT_PAYLOAD = 2048;
var MAX_GROUP = 999;
var KREL_COLLECTION = 'CurrentKrel';
var KREL_KEY = 'CurrentKrel';
var KREL_STREAK_COLLECTION = 'KrelStreak';
// Until the season block is loaded beside this one, the season is the operator's record "SeasonLeaderboard"/"Current".
var SEASON_FALLBACK_COLLECTION = 'SeasonLeaderboard';
var SEASON_FALLBACK_KEY = 'Current';
var KREL_CONDITIONS = ['wins', 'troopsRecruited', 'troopsKilled', 'spellsCast', 'commandersKilled', 'winStreak'];

function isWholeIn(value, min, max) {
    return typeof value === 'number' && Math.floor(value) === value && value >= min && value <= max;
}

function readServerRecord(nk, collection, key) {
    var found = nk.storageRead([{ collection: collection, key: key, userId: SYSTEM_USER_ID }]);
    return found && found.length > 0 ? found[0].value : null;
}

// The name shown on boards: the metadata's "username", bounded; the account's name when the metadata has none.
function boardMetadata(text, fallbackName) {
    var name = fallbackName || '';
    if (typeof text === 'string' && text.length > 0) {
        var meta = parseJson(text, MAX_METADATA, 'The metadata');
        if (!isObject(meta)) {
            throw refuse('The metadata is not a JSON object.', INVALID_ARGUMENT);
        }

        if (meta.username !== undefined) {
            if (typeof meta.username !== 'string' || meta.username.length > MAX_USERNAME) {
                throw refuse('The metadata\'s username must be text of at most ' + MAX_USERNAME + ' characters.', INVALID_ARGUMENT);
            }

            name = meta.username || name;
        }
    }

    return { username: name };
}

function currentSeasonId(ctx, logger, nk) {
    var id = null;
    if (typeof getCurrentSeason === 'function') {
        id = JSON.parse(getCurrentSeason(ctx, logger, nk, '')).seasonID;
    } else {
        var record = readServerRecord(nk, SEASON_FALLBACK_COLLECTION, SEASON_FALLBACK_KEY);
        id = record && record.seasonID;
    }

    if (typeof id !== 'string' || !NAME_PATTERN.test(id) || id.length > MAX_NAME) {
        throw refuse('No season runs on this server.', FAILED_PRECONDITION);
    }

    return id;
}

// Adds one battle's season score gain to the caller's record on the current season's board; answers the new score.
function reportSeasonLeaderboard(ctx, logger, nk, payload) {
    var userId = requireUser(ctx);
    var report = parseJson(payload, MAX_REPORT_PAYLOAD, 'The season report');
    if (!isObject(report)) {
        throw refuse('The season report is not a JSON object.', INVALID_ARGUMENT);
    }

    if (report.ownerID !== userId) {
        throw refuse('A season report counts only for the caller\'s own account.', PERMISSION_DENIED);
    }

    if (!isWholeIn(report.score, 1, MAX_SEASON_GAIN)) {
        throw refuse('The season score gain must be a whole number from 1 to ' + MAX_SEASON_GAIN + '.', INVALID_ARGUMENT);
    }

    if (!isWholeIn(report.rank, 0, MAX_PLAYER_LEVEL)) {
        throw refuse('The player level must be a whole number from 0 to ' + MAX_PLAYER_LEVEL + '.', INVALID_ARGUMENT);
    }

    var meta = boardMetadata(report.metaData, ctx.username);
    var seasonId = currentSeasonId(ctx, logger, nk);
    nk.leaderboardCreate(seasonId, true, 'descending', 'incr', null, {});
    var record = nk.leaderboardRecordWrite(seasonId, userId, ctx.username, report.score, 0, meta);
    return String(record.score);
}

function currentKrel(nk) {
    var info = readServerRecord(nk, KREL_COLLECTION, KREL_KEY);
    if (!isObject(info) || typeof info.tournamentID !== 'string' || !NAME_PATTERN.test(info.tournamentID) || info.tournamentID.length > 64
        || !isWholeIn(info.startTime, 0, 4102444800) || !isWholeIn(info.endActive, info.startTime + 1, 4102444800)
        || !isWholeIn(info.endTime, info.endActive, 4102444800) || !isObject(info.config)
        || KREL_CONDITIONS[info.config.condition] === undefined) {
        throw refuse('No tournament is published on this server.', FAILED_PRECONDITION);
    }

    return info;
}

function krelActive(info) {
    var now = Math.floor(Date.now() / 1000);
    return info.startTime < now && now < info.endActive;
}

function accountMetadata(nk, userId) {
    var account = nk.accountGetId(userId);
    var meta = account.user.metadata;
    return isObject(meta) ? meta : {};
}

function boardId(info, index) {
    return info.tournamentID + '_' + index;
}

// Places the caller in the active tournament: the first board of the caller's group with room, made when needed.
// A caller already placed in this tournament keeps the board. Answers the account metadata with the placement.
function joinKrel(ctx, logger, nk, payload) {
    var userId = requireUser(ctx);
    if (typeof payload !== 'string' || !/^-?[0-9]{1,6}$/.test(payload)) {
        throw refuse('The payload is the analytics group as a whole number.', INVALID_ARGUMENT);
    }

    var group = Math.min(Math.max(parseInt(payload, 10), 0), MAX_GROUP);
    var info = currentKrel(nk);
    if (!krelActive(info)) {
        throw refuse('The tournament is not open for joining.', FAILED_PRECONDITION);
    }

    var meta = accountMetadata(nk, userId);
    if (meta.tournamentID === info.tournamentID && isWholeIn(meta.tournamentIndex, 0, 1e9)) {
        return JSON.stringify({ hasInitAccountData: meta.hasInitAccountData === true, tournamentID: meta.tournamentID, tournamentIndex: meta.tournamentIndex });
    }

    var limit = isWholeIn(info.config.playerLimit, 1, 10000) ? info.config.playerLimit : 50;
    var maxScores = isWholeIn(info.config.maxScores, 1, 100000) ? info.config.maxScores : 1000000;
    var condition = KREL_CONDITIONS[info.config.condition];
    var operator = condition === 'winStreak' ? 'best' : 'incr';
    for (var n = 0; n < 1000; n++) {
        var index = group * 1000 + n;
        var id = boardId(info, index);
        var existing = nk.tournamentsGetId([id]);
        if (existing.length === 0) {
            nk.tournamentCreate(id, true, 'descending', operator, info.endActive - info.startTime, null,
                { condition: condition }, info.config.title || '', info.config.description || '', 0,
                info.startTime, info.endTime, limit, maxScores, true);
        } else if (existing[0].size >= limit) {
            continue;
        }

        try {
            nk.tournamentJoin(id, userId, ctx.username);
        } catch (e) {
            // Filled up in the meantime: try the next board.
            continue;
        }

        meta.tournamentID = info.tournamentID;
        meta.tournamentIndex = index;
        nk.accountUpdateId(userId, null, null, null, null, null, null, meta);
        nk.storageDelete([{ collection: KREL_STREAK_COLLECTION, key: info.tournamentID, userId: userId }]);
        return JSON.stringify({ hasInitAccountData: meta.hasInitAccountData === true, tournamentID: info.tournamentID, tournamentIndex: index });
    }

    throw refuse('Every board of the group is full.', RESOURCE_EXHAUSTED);
}

function requireCount(report, field, max) {
    if (!isWholeIn(report[field], 0, max)) {
        throw refuse('"' + field + '" must be a whole number from 0 to ' + max + '.', INVALID_ARGUMENT);
    }

    return report[field];
}

// Turns one battle's statistics into the caller's tournament score by the tournament's condition.
function reportKrelScore(ctx, logger, nk, payload) {
    var userId = requireUser(ctx);
    var report = parseJson(payload, MAX_REPORT_PAYLOAD, 'The tournament report');
    if (!isObject(report) || typeof report.didWin !== 'boolean') {
        throw refuse('The tournament report is not a JSON object with "didWin".', INVALID_ARGUMENT);
    }

    var recruited = 0;
    var killed = 0;
    for (var t = 1; t <= 5; t++) {
        recruited += requireCount(report, 'troops_' + t + '_Recruited', MAX_TROOPS_PER_TYPE);
        killed += requireCount(report, 'troops_' + t + '_Killed', MAX_TROOPS_PER_TYPE);
    }

    var spells = requireCount(report, 'spellsCast', MAX_SPELLS_CAST);
    var commanders = requireCount(report, 'commandersKilled', MAX_COMMANDERS_KILLED);
    requireCount(report, 'winStreak', 1e9);
    var meta = boardMetadata(report.metaData, ctx.username);
    var info = currentKrel(nk);
    if (!krelActive(info)) {
        throw refuse('The tournament is not open for scores.', FAILED_PRECONDITION);
    }

    var account = accountMetadata(nk, userId);
    if (account.tournamentID !== info.tournamentID || !isWholeIn(account.tournamentIndex, 0, 1e9)) {
        throw refuse('The caller has not joined this tournament.', FAILED_PRECONDITION);
    }

    var streakRead = nk.storageRead([{ collection: KREL_STREAK_COLLECTION, key: info.tournamentID, userId: userId }]);
    var streak = streakRead.length > 0 && isWholeIn(streakRead[0].value.streak, 0, 1e9) ? streakRead[0].value.streak : 0;
    streak = report.didWin ? streak + 1 : 0;
    nk.storageWrite([{ collection: KREL_STREAK_COLLECTION, key: info.tournamentID, userId: userId, value: { streak: streak },
        permissionRead: 0, permissionWrite: 0 }]);
    var score = {
        wins: report.didWin ? 1 : 0,
        troopsRecruited: recruited,
        troopsKilled: killed,
        spellsCast: spells,
        commandersKilled: commanders,
        winStreak: streak,
    }[KREL_CONDITIONS[info.config.condition]];
    nk.tournamentRecordWrite(boardId(info, account.tournamentIndex), userId, ctx.username, score, 0, meta);
    return '';
}

// ==== End of rankings ==========================================================================================

function InitModule(ctx, logger, nk, initializer) {
    initializer.registerBeforeAuthenticateDevice(nameNewAccount);
    initializer.registerBeforeAuthenticateGameCenter(nameNewAccount);
    initializer.registerBeforeAuthenticateFacebook(nameNewAccount);
    initializer.registerRpc('init_account_data', initAccountData);
    initializer.registerRpc('retrieve_collection', retrieveCollection);
    initializer.registerRpc('default_user_read', defaultUserRead);
    initializer.registerRpc('default_user_read_objs', defaultUserReadObjs);
    initializer.registerRpc('user_stream_join', userStreamJoin);
    initializer.registerRpc('user_stream_leave', userStreamLeave);
    initializer.registerRpc('get_current_season', getCurrentSeason);
    initializer.registerRpc('send_notification', sendNotification);
    initializer.registerRpc('report_season_leaderboard', reportSeasonLeaderboard);
    initializer.registerRpc('join_Krel', joinKrel);
    initializer.registerRpc('report_Krel_score', reportKrelScore);
    logger.info('Warhost functions registered.');
}
