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
    logger.info('Warhost functions registered.');
}
