#!/usr/bin/env bash
# Makes the pictures in this directory with the real player under Xvfb (run from anywhere):
#   loading-page.png   the loading page at the end of the update (the sample game's own run)
#   update-dialog.png  the installer-update dialog: a copy of the sample package that checks the
#                      installer version, served by a content server that offers a newer one
# Needs xvfb, xauth and imagemagick (for grabbing the screen while the dialog waits for a click).
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
out="$root/docs/images"
work=$(mktemp -d)
trap 'kill "${server:-}" "${player:-}" 2>/dev/null || true; rm -rf "$work"' EXIT
xvfb=(xvfb-run -a -s '-screen 0 1280x720x24')

"${xvfb[@]}" "$root/vondari" play --data "$work/data1" --screenshot "$out/loading-page.png" --exit-at updated >/dev/null

# The copy: installer check on, and a reply naming installer version 2 (the package has 1).
cp -r "$root/out/sample/package" "$work/package"
cp -r "$root/out/sample/tree" "$work/tree"
sed -i 's/"check_apk": "false"/"check_apk": "true"/' "$work/package/StreamingAssets/_base_setting.json"
sed -i 's/"apk_version": "1"/"apk_version": "2"/' "$work/tree/check_apk_version.json"
"$root/vondari" serve "$work/tree" --port 0 >"$work/server.log" 2>&1 &
server=$!
until url=$(grep -oE 'http://127\.0\.0\.1:[0-9]+' "$work/server.log" | head -1); do
  kill -0 "$server" || { cat "$work/server.log"; exit 1; }
  sleep 0.2
done

player="$root/src/Vondari.Client/bin/Debug/net10.0/vondari-client.dll"
cat >"$work/shoot.sh" <<SH
dotnet "$player" play --package "$work/package" --cdn "$url" --data "$work/data2" --timeout 60 >"$work/player.log" 2>&1 &
until grep -q '发现新Apk版本' "$work/player.log"; do sleep 0.2; done
sleep 1   # a few frames, so the dialog is on screen
import -window root "$out/update-dialog.png"
kill %1
SH
"${xvfb[@]}" bash "$work/shoot.sh"
echo "written: $out/loading-page.png $out/update-dialog.png"
