#!/usr/bin/env bash
# Walks the local game hall's HTTP side with curl, as the app would, and checks each reply's shape:
# guest creation, login, token checks, prize lists, a booth record, the play checks, a charge on the
# points page, and the ledger behind the balance.
#
#   ./run --hall --hall-port 18443 &      # then
#   scripts/hall-walk.sh [PORT]           # PORT defaults to 18443
#
# With --start the script starts a hall of its own on PORT with a fresh data folder and stops it after.
# HALL_DATA names the hall's data folder (default: $XDG_DATA_HOME/kranova/hall or ~/.local/share/kranova/hall).
set -euo pipefail
top="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

start=0
port=18443
for a in "$@"; do
  case "$a" in
    --start) start=1 ;;
    *) port="$a" ;;
  esac
done

hall_pid=""
cleanup() { if [ -n "$hall_pid" ]; then kill "$hall_pid" 2>/dev/null || true; wait "$hall_pid" 2>/dev/null || true; fi; }
trap cleanup EXIT

if [ "$start" = 1 ]; then
  HALL_DATA="$(mktemp -d)"
  dotnet build "$top/src/Kranova/Kranova.csproj" -c Release -nologo -v q -clp:ErrorsOnly >&2
  dotnet "$top/src/Kranova/bin/Release/net10.0/Kranova.dll" --hall --hall-port "$port" --hall-data "$HALL_DATA" > "$HALL_DATA/hall.log" 2>&1 &
  hall_pid=$!
  for _ in $(seq 1 100); do [ -f "$HALL_DATA/hall-certificate.pem" ] && grep -q "Kranova hall at" "$HALL_DATA/hall.log" && break; sleep 0.1; done
fi
data="${HALL_DATA:-${XDG_DATA_HOME:-$HOME/.local/share}/kranova/hall}"
cert="$data/hall-certificate.pem"
[ -f "$cert" ] || { echo "walk: no certificate at $cert (is the hall running? set HALL_DATA)"; exit 1; }

base="https://127.0.0.1:$port"
uuid="$(cat /proc/sys/kernel/random/uuid)"
agent="Kranova/1.0.0 Mozilla/5.0 (X11; Linux x86_64) UUID:$uuid"
jar="$(mktemp)"
trap 'rm -f "$jar"; cleanup' EXIT
# --cacert pins exactly the hall's own certificate; nothing else is trusted.
curl_() { curl -sS --fail-with-body --cacert "$cert" -A "$agent" -b "$jar" -c "$jar" "$@"; }

# check NAME JSON SHAPE: SHAPE is "key:type ..." with types s, n, b, as, o{...}, a{...} (as in the hall's tests).
check() {
  python3 - "$1" "$2" "$3" <<'PY'
import json, sys
name, text, shape = sys.argv[1], sys.argv[2], sys.argv[3]
def parse(s):
    out, i = [], 0
    while i < len(s):
        while i < len(s) and s[i] == ' ': i += 1
        if i >= len(s): break
        c = s.index(':', i); j = c + 1; d = 0
        while j < len(s) and (d > 0 or s[j] != ' '):
            d += s[j] == '{'; d -= s[j] == '}'; j += 1
        out.append((s[i:c], s[c+1:j])); i = j
    return out
def ok(v, t, at):
    if t == 's': assert isinstance(v, str), f"{at} is not a string"
    elif t == 'n': assert isinstance(v, int) and not isinstance(v, bool), f"{at} is not an integer"
    elif t == 'b': assert isinstance(v, bool), f"{at} is not a bool"
    elif t == 'as': assert isinstance(v, list) and all(isinstance(x, str) for x in v), f"{at} is not a list of strings"
    elif t.startswith('o{'): obj(v, t[2:-1], at)
    elif t.startswith('a{'):
        assert isinstance(v, list), f"{at} is not a list"
        for k, x in enumerate(v): obj(x, t[2:-1], f"{at}[{k}]")
def obj(v, s, at):
    assert isinstance(v, dict), f"{at} is not an object"
    for k, t in parse(s):
        assert k in v, f"{at} has no key {k}"
        ok(v[k], t, f"{at}.{k}")
try:
    obj(json.loads(text), shape, "$")
except AssertionError as e:
    print(f"FAIL {name}: {e}\n{text[:400]}"); sys.exit(1)
print(f"ok   {name}")
PY
}
field() { python3 -c 'import json,sys; v=json.loads(sys.argv[1]); [v:=v[int(k)] if isinstance(v,list) else v[k] for k in sys.argv[2].split(".")]; print(v)' "$1" "$2"; }

PRIZE="booth_prize_id:n booth_type_name:s prize_name:s is_new:b booth_id:n branch_num:s booth_notice:s booth_play_status:s machine_id:n machine_name:s booth_type_id:n prize_id:n prize_play_point:n prize_play_ticket:n prize_image_path:s reserve_count:n side_button:s prize_badge:s"

config="$(curl_ "$base/configuration.json")"; check "configuration" "$config" "api:s web:s"
api="$(field "$config" api)"
echo "     API $api, web $(field "$config" web)"

version="$(curl_ "$api/version/?User-Agent=Kranova/1.0.0")"; check "version" "$version" "result:b data:o{show:b forceUpdate:b notForceVersion:s storeUrl:s}"

add="$(curl_ -X POST --data-raw "language=ja" "$api/users/add")"; check "users/add (guest)" "$add" "result:b app_key:s error_code:s error_message:s"
key="$(field "$add" app_key)"

login="$(curl_ -X POST --data-raw "app_key=$uuid-$key&language=ja" "$api/auth/login")"; check "auth/login" "$login" "result:b data:s error_code:s error_message:s"
token="$(field "$login" data)"
grep -q kranova_session "$jar" && echo "ok   login cookie set" || { echo "FAIL login cookie missing"; exit 1; }

check "auth/isValidToken" "$(curl_ "$api/auth/isValidToken/?token=$token")" "result:b"
checkToken="$(curl_ "$api/auth/checkToken/?token=$token")"; check "auth/checkToken" "$checkToken" "result:b status:s login_type:s error_code:s error_message:s"
uid="$(field "$(curl_ "$api/auth/user_id_hash/?token=$token")" data)"
echo "     user id $uid, login type $(field "$checkToken" login_type)"

check "points/login" "$(curl_ "$api/points/login/?token=$token")" "result:b point:n"
check "users/loginTickets" "$(curl_ "$api/users/loginTickets/?token=$token")" "result:b loginTickets:a{num:n limitDate:s} eventTickets:a{num:n limitDate:s}"
check "events" "$(curl_ "$api/events/?token=$token")" "result:b data:a{image:s link:s}"
top_list="$(curl_ "$api/prizes/topPrizeList/?token=$token")"; check "prizes/topPrizeList" "$top_list" "result:b data:a{$PRIZE}"
all="$(curl_ "$api/prizes/?token=$token")"; check "prizes" "$all" "result:b data:a{$PRIZE}"
echo "     $(python3 -c 'import json,sys; print(len(json.loads(sys.argv[1])["data"]))' "$all") booths in the hall"
check "prizes/categoryprizes/1" "$(curl_ "$api/prizes/categoryprizes/1/?token=$token")" "result:b data:a{$PRIZE}"
check "prizes/keywordSearch/ねこ" "$(curl_ "$api/prizes/keywordSearch/%E3%81%AD%E3%81%93/?token=$token")" "result:b data:a{$PRIZE}"
check "prizes/topTags" "$(curl_ "$api/prizes/topTags/?token=$token")" "result:b data:a{type:s id:n name:s caption:s data:a{type:s id:n name:s}}"
check "prizes/searchWindowTags" "$(curl_ "$api/prizes/searchWindowTags/?token=$token")" "result:b data:a{caption:s data:a{type:s id:n name:s}}"

booth_id="$(field "$all" data.0.booth_id)"; prize_id="$(field "$all" data.0.prize_id)"
picture="$(field "$all" data.0.prize_image_path)"
curl_ -o /dev/null -w "ok   prize picture %{content_type} %{size_download} bytes\n" "$picture"
booth="$(curl_ "$api/booths/index/$booth_id/$prize_id/?token=$token")"
check "booths/index/$booth_id/$prize_id" "$booth" "result:b data:o{booth_id:n prize_id:n play_point:n play_ticket:n user_point:n wss:s stream:s token:s machine_id:n play_payments:as booth_play_status:s} errors:o{token:s}"
check "booths/getCameraStatus/$booth_id" "$(curl_ "${api%/*}/1.0/booths/getCameraStatus/$booth_id/?token=$token")" "data:a{cameraNo:n status:b}"

check "booths/checkPlayPayment" "$(curl_ "$api/booths/checkPlayPayment/?token=$token")" "result:b ticketPrimary:b countdown:n listData:a{id:n kind:s limitDate:s}"
play="$(curl_ "$api/plays/checkPlayPointTicket/$booth_id/$uid/$prize_id/?token=$token")"
check "plays/checkPlayPointTicket" "$play" "result:b is_enough_point:b is_enough_ticket:b play_method:n error:s"
echo "     enough points: $(field "$play" is_enough_point), enough tickets: $(field "$play" is_enough_ticket), method $(field "$play" play_method)"

before="$(field "$(curl_ "$api/points/index/?token=$token")" data)"
page="$(curl_ "$base/points/index")"
form_token="$(printf '%s' "$page" | sed -n 's/.*name="form_token" value="\([0-9a-f]*\)".*/\1/p' | head -1)"
charged="$(curl_ -X POST --data-raw "form_token=$form_token&amount=500" "$base/points/index")"
printf '%s' "$charged" | grep -q 'data-app-messages="onChargeCompleteCredit_500|onFirstPayment"' \
  && echo "ok   charge page: credited 500 and posted onChargeCompleteCredit_500" || { echo "FAIL charge page"; exit 1; }
after="$(field "$(curl_ "$api/points/index/?token=$token")" data)"
echo "     balance $before -> $after"
[ "$after" = "$((before + 500))" ] || { echo "FAIL balance did not grow by 500"; exit 1; }

bad="$(curl -sS --cacert "$cert" "$api/booths/index/abc/1/?token=$token")"; check "malformed path number refused" "$bad" "result:b error_code:s error_message:s"

if command -v sqlite3 >/dev/null && [ -f "$data/hall.db" ]; then
  echo "     ledger of user $uid:"
  sqlite3 -readonly -header -column "$data/hall.db" "SELECT id, amount, reason, created_at FROM point_ledger WHERE user_id = $uid ORDER BY id;" | sed 's/^/       /'
  sum="$(sqlite3 -readonly "$data/hall.db" "SELECT SUM(amount) FROM point_ledger WHERE user_id = $uid;")"
  [ "$sum" = "$after" ] && echo "ok   ledger sum $sum equals the balance" || { echo "FAIL ledger sum $sum, balance $after"; exit 1; }
fi
echo "walk complete"
