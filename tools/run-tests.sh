#!/usr/bin/env bash
# Runs every test of the game. On a fresh machine it first installs what the window tests need
# (a virtual X server); everything else comes from NuGet through the normal restore.
set -euo pipefail
cd "$(dirname "$0")/.."

need_pkgs=()
command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb)
command -v xauth >/dev/null 2>&1 || need_pkgs+=(xauth)
if [ ${#need_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "installing ${need_pkgs[*]} for the window tests"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" libgl1-mesa-dri >/dev/null
  else
    echo "window tests need: sudo apt-get install -y xvfb xauth (they are skipped without a display)"
  fi
fi

# The tests build the developer tools in too (the cheats and the soak player have tests of their own).
dotnet build Warhost.slnx -c Release -p:DevTools=true -nologo -v quiet

log=$(mktemp)
server_script="$(cd .. && pwd)/shared/tools/game-server/server.sh"
server_dir=""
status=0
# The game server is stopped and its folders removed however the run ends.
cleanup() {
  if [ -n "$server_dir" ]; then
    bash "$server_script" stop "$server_dir" >/dev/null 2>&1 || true
    if [ -f "$server_dir/pg.path" ]; then rm -rf "$(cat "$server_dir/pg.path")"; fi
    rm -rf "$server_dir"
  fi
  rm -f "$log"
}
trap cleanup EXIT
trap 'exit 130' INT TERM

# A free loopback port for the game server: it also takes the port below (gRPC), the one above (console) and
# PORT+150 (its database).
free_port() {
  python3 - <<'PY'
import random, socket
def free(port):
    with socket.socket() as s:
        try:
            s.bind(("127.0.0.1", port))
            return True
        except OSError:
            return False
for _ in range(200):
    port = random.randrange(20000, 40000)
    if all(free(p) for p in (port - 1, port, port + 1, port + 150)):
        print(port)
        break
PY
}

# The tests on the real game server need the server of ../shared/tools/game-server; without it they are skipped.
if [ -f "$server_script" ]; then
  echo "== starting the game server with server/modules"
  server_dir=$(mktemp -d /tmp/warhost-test-server.XXXXXX)
  port=$(free_port)
  if [ -n "$port" ] && WARHOST_TEST_SERVER_PORT=$port bash "$server_script" start "$server_dir" --modules server/modules; then
    export WARHOST_TEST_SERVER_PORT="$port" WARHOST_TEST_SERVER_DIR="$server_dir" WARHOST_TEST_SERVER_SCRIPT="$server_script" \
      WARHOST_TEST_SERVER_MODULES="$PWD/server/modules"
  else
    echo "the game server did not start; the tests on it are skipped and the run fails. Its log:"
    tail -n 20 "$server_dir"/nakama.log "$server_dir"/nakama.stdout 2>/dev/null || true
    status=1
  fi
else
  echo "no game server at $server_script: the tests on the real server are skipped"
fi
run() {
  if command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" "$@"
  else
    "$@"
  fi
}

run dotnet test Warhost.slnx -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?

echo "== code layout and style follow .editorconfig (fix with: dotnet format Warhost.slnx)"
dotnet format Warhost.slnx --verify-no-changes --no-restore -v q || status=$?

echo "== language table is built from its sources"
python3 tools/language/build_language.py --check || status=$?

echo "== table check"
dotnet run --project src/Warhost -c Release --no-build -- tablecheck || status=$?

echo "== map scenes are built from their generator"
python3 tools/mapgen/make_maps.py --check || status=$?

echo "== a headless battle"
dotnet run --project src/Warhost -c Release --no-build -- --headless battle --seed 1 --level 5 || status=$?

echo "== a short soak: the auto-player plays three matches from the main menu (developer build)"
dotnet run -c Debug --project src/Warhost -- --headless --autoplay 3 || status=$?

echo "== a player's build has no developer tools: it refuses --autoplay"
player_build=$(mktemp -d)
dotnet build src/Warhost -c Release --artifacts-path "$player_build" -nologo -v quiet
set +e
refusal=$(dotnet "$player_build/bin/Warhost/release/Warhost.dll" --headless --autoplay 1 2>&1)
refused=$?
set -e
rm -rf "$player_build"
if [ "$refused" -eq 0 ] || ! grep -q "developer tool" <<<"$refusal"; then
  echo "a plain Release build accepted --autoplay (exit $refused): $refusal"
  status=1
else
  echo "refused (exit $refused): $refusal"
fi

passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$failed" -gt 0 ]; then
  # The run's tail is what a CI page shows: name the failures there too.
  echo "failed tests:"
  grep -E '^[[:space:]]+Failed [A-Za-z_]' "$log" | sed -E 's/^[[:space:]]+/  /' | sort -u | head -n 40
fi
exit "$status"
