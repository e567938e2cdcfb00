#!/usr/bin/env bash
# Draws the player's screens with the built program and writes them to docs/screenshots (for the README).
# Needs a display; under a plain shell it uses Xvfb. Run ./run-game.sh --help once first so the program is built.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Peekshot.Desktop -c Release -nologo -v q
out=docs/screenshots
mkdir -p "$out"
# Under the home folder, so the console's log line shows it as ~/... rather than a machine's temporary folder.
settings="$HOME/.cache/peekshot-screenshots"
rm -rf "$settings"; mkdir -p "$settings"
trap 'rm -rf "$settings"' EXIT
run() {
  local name=$1; shift
  local x=(); [ -n "${DISPLAY:-}" ] || x=(xvfb-run -a -s "-screen 0 1280x1024x24")
  "${x[@]}" dotnet src/Peekshot.Desktop/bin/Release/net10.0/Peekshot.Desktop.dll \
    --seed 1 --settings "$settings/$name" --screenshot "$out/$name.png" "$@" >/dev/null 2>&1
  echo "$out/$name.png"
}
run title --frames 240
run shop --press ShopBtn@3 --frames 240
run level --level 1 --until Tip@0.5 --frames 3000
run combat --level 3 --autoplay --frames 480   # shield up at the second stop, the first enemy down behind its barrier
run blast --level 7 --autoplay --until Explosion@0.45 --frames 3000  # the barrel beside the first enemy: fireball, smoke rising, debris
run hit-flash --level 7 --hold 360,640@3-12 --frames 205   # a player leaning out at the first stop: just as an enemy bullet hits it
run tell --level 7 --seed 1 --until Tell@0.2 --frames 3000   # the mark over the enemy just before its first burst
run crowd --level 4 --autoplay --seed 1 --frames 1500         # a follower beside the player, in its own tint
run hud-sky --level 3 --autoplay --frames 300   # the rimmed level label and dots over a bright sky
run extraction --level 1 --autoplay --service-ad-autoclose 1 --frames 1290   # the close view of the lift-off
run crowd-dance --level 4 --autoplay --service-ad-autoclose 1 --frames 1665  # a crowd level's lift-off over the dance
run won --level 1 --autoplay --service-ad-autoclose 1 --until LevelComplete@4.5 --frames 20000
run lost --level 3 --hold 360,640@3-60 --service-ad-autoclose 1 --until LevelFailed@4.5 --frames 20000
run console --console --frames 60
run pause --level 3 --autoplay --key P@7 --frames 450   # the pause menu (P) over a level in play
