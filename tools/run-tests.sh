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
trap 'rm -f "$log"' EXIT
run() {
  if command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1280x720x24 -nolisten tcp" "$@"
  else
    "$@"
  fi
}

status=0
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
exit "$status"
